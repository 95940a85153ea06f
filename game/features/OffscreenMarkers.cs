using System.Numerics;
using Quarn;

namespace Game;

public enum MarkerKind { Enemy = 0, Airplane = 1, Crate = 2 }

/// <summary>One marker at the screen's edge: a badge turned towards its target and an upright icon of its kind.</summary>
public class OffscreenMarker : Behaviour
{
    public RectTransform? rect;
    public RectTransform? badge;
    public Image? badgeImage;
    public Image? icon;

    [NonSerialized] public MarkerKind kind = (MarkerKind)(-1);

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(MarkerKind k, Sprite? iconSprite, Color color, Vector2 position, float angle)
    {
        if (kind != k)
        {
            kind = k;
            if (badgeImage != null) badgeImage.Color = color;
            if (icon != null) icon.Sprite = iconSprite;
        }
        if (rect != null) rect.AnchoredPosition = position;
        if (badge != null) badge.LocalRotation = Mathq.RotationZ(angle);
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>
/// Points at what the player cannot see: living opponents, the bonus airplane in flight and its crate once
/// dropped. Each frame it reads the match (fighters, live airplanes) and places pooled markers on the screen's
/// edge along the direction from the centre, short of the HUD's corners and buttons. Nothing is allocated per frame.
/// </summary>
public class OffscreenMarkers : Behaviour
{
    public Canvas? canvas;
    public OffscreenMarker[] markers = [];
    public Sprite?[] icons = new Sprite?[3];
    public Color[] colors = [new(0.93f, 0.27f, 0.2f, 1f), new(1f, 0.78f, 0.2f, 1f), new(1f, 0.78f, 0.2f, 1f)];
    public KeepOutArea[] keepOut = [];

    /// <summary>Canvas units between a marker's centre and the screen's edge, and its clearance around HUD areas.</summary>
    public float edgeInset = 40f;
    public float keepOutMargin = 32f;

    Rect[] resolved = [];
    Vector2 resolvedFor = new(-1f);
    Vector2 half;
    int used;

    protected override void LateUpdate() => Refresh();

    /// <summary>Places the markers for the current frame; the followers have moved the camera already.</summary>
    public void Refresh()
    {
        used = 0;
        var control = GameControl.Instance;
        var mode = control?.gameMode_TeamKill;
        var camera = Camera.Main;
        var gameplay = Gameplay.Instance;
        if (control != null && mode != null && !mode.isEndGame && camera != null && gameplay != null && gameplay.cur_state == Gameplay.State.Run)
        {
            Measure();
            var fighters = control.playerList;
            for (int i = 0; i < fighters.Count; i++)
            {
                var f = fighters[i];
                if (f.teamID == 2 && !f.isDie && f.IsAlive() && f.SceneObject.ActiveInHierarchy)
                    Point(camera, MarkerKind.Enemy, f.Transform.Position);
            }
            var bonuses = control.listBonus;
            for (int i = 0; i < bonuses.Count; i++) PointBonus(camera, bonuses[i]);
        }
        for (int i = used; i < markers.Length; i++)
            if (markers[i].IsAlive()) markers[i].Hide();
    }

    void PointBonus(Camera camera, SceneObject bonus)
    {
        if (!bonus.IsAlive() || !bonus.ActiveInHierarchy) return;
        var plane = bonus.GetComponent<BonusAirPlane>();
        if (plane == null) return;
        var body = bonus.Transform.Find("plane");
        if (body != null && plane.anim.IsAlive() && plane.anim.IsPlaying) Point(camera, MarkerKind.Airplane, body.Position);
        // The crate counts once it has been dropped: its collectible box is showing.
        var box = plane.hint.IsAlive() ? plane.hint.Find("crate")?.Find("box") : null;
        if (box != null && box.SceneObject.ActiveInHierarchy) Point(camera, MarkerKind.Crate, box.Position);
    }

    void Measure()
    {
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        half = new Vector2(Screen.Width, Screen.Height) / (2f * scale);
        if (half == resolvedFor && resolved.Length == keepOut.Length) return;
        resolvedFor = half;
        if (resolved.Length != keepOut.Length) resolved = new Rect[keepOut.Length];
        for (int i = 0; i < keepOut.Length; i++) resolved[i] = keepOut[i].Resolve(half, keepOutMargin);
    }

    void Point(Camera camera, MarkerKind kind, Vector3 world)
    {
        if (used >= markers.Length) return;
        var v = camera.WorldToViewportPoint(world);
        if (v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f) return;
        // The target in canvas units from the centre.
        var target = new Vector2((v.X - 0.5f) * 2f * half.X, (v.Y - 0.5f) * 2f * half.Y);
        float length = target.Length();
        if (length < 1e-5f) return;
        var marker = markers[used];
        if (!marker.IsAlive()) return;
        used++;
        var at = EdgePlacement.Place(target / length, half, edgeInset, resolved);
        // A marker moved aside along the edge still points straight at its target.
        int k = (int)kind;
        marker.Show(kind, k < icons.Length ? icons[k] : null, k < colors.Length ? colors[k] : Color.White,
            at, EdgePlacement.Angle(target - at));
    }

    /// <summary>Markers shown after the last <see cref="Refresh"/>, for the match's own checks.</summary>
    public int ShownCount => used;
}
