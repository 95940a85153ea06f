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
/// edge along the direction from the centre, moved aside or short of the kill feed corners and the HUD's parts,
/// each badge turned towards its target. Nothing is allocated per frame.
/// </summary>
public class OffscreenMarkers : Behaviour
{
    public Canvas? canvas;
    public OffscreenMarker[] markers = [];
    public Sprite?[] icons = new Sprite?[3];
    public Color[] colors = [new(0.93f, 0.27f, 0.2f, 1f), new(1f, 0.78f, 0.2f, 1f), new(1f, 0.78f, 0.2f, 1f)];
    /// <summary>Fixed areas (the kill feed corners, which live on another canvas and change with every line).</summary>
    public KeepOutArea[] keepOut = [];

    /// <summary>The HUD's parts to stay clear of, each with everything drawn under it; taken from the HUD when empty.</summary>
    public RectTransform?[] hudParts = [];

    /// <summary>Canvas units between a marker's centre and the screen's edge, and its clearance around HUD areas.</summary>
    public float edgeInset = 40f;
    public float keepOutMargin = 32f;

    Rect[] resolved = [];
    int resolvedCount;
    MenuInGame? searchedHud;
    Vector2 half;
    float scale = 1f;
    int used;
    bool measured;

    protected override void LateUpdate() => Refresh();

    /// <summary>Places the markers for the current frame; the followers have moved the camera already.</summary>
    public void Refresh()
    {
        used = 0;
        measured = false;
        var control = GameControl.Instance;
        var mode = control?.gameMode_TeamKill;
        var camera = Camera.Main;
        var gameplay = Gameplay.Instance;
        // A run nobody watches (headless) draws no frames, so there is nothing to point with.
        if (RenderSystem.BuildFrames && control != null && mode != null && !mode.isEndGame && camera != null && gameplay != null &&
            gameplay.cur_state == Gameplay.State.Run)
        {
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

    // The free part of the screen this frame: the HUD slides in at the start and lays itself out for any window.
    void Measure()
    {
        scale = canvas != null ? canvas.ScaleFactor : 1f;
        half = new Vector2(Screen.Width, Screen.Height) / (2f * scale);
        if (hudParts.Length == 0 && MenuInGame.Instance is { } hud && hud != searchedHud)
        {
            searchedHud = hud;
            hudParts = FindHudParts(hud);
        }
        int needed = keepOut.Length + hudParts.Length;
        if (resolved.Length < needed) resolved = new Rect[needed];
        int n = 0;
        for (int i = 0; i < keepOut.Length; i++) resolved[n++] = keepOut[i].Resolve(half, keepOutMargin);
        var toCanvas = new Vector2(Screen.Width, Screen.Height) * 0.5f;
        for (int i = 0; i < hudParts.Length; i++)
        {
            var part = hudParts[i];
            if (part == null || !part.IsAlive() || !part.SceneObject.ActiveInHierarchy) continue;
            var bounds = new Rect(0, 0, -1, -1);
            Bounds(part, ref bounds);
            if (bounds.Width < 0) continue;
            var min = (bounds.Min - toCanvas) / scale - new Vector2(keepOutMargin);
            var max = (bounds.Max - toCanvas) / scale + new Vector2(keepOutMargin);
            resolved[n++] = Rect.MinMax(min, max);
        }
        resolvedCount = n;
    }

    // The screen bounds of everything drawn at or under a part.
    static void Bounds(Transform t, ref Rect bounds)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (t is RectTransform rt && t.SceneObject.GetComponent<Graphic>() is { Enabled: true })
        {
            var r = rt.ScreenRect;
            bounds = bounds.Width < 0 ? r : Rect.MinMax(Vector2.Min(bounds.Min, r.Min), Vector2.Max(bounds.Max, r.Max));
        }
        for (int i = 0; i < t.ChildCount; i++) Bounds(t.GetChild(i), ref bounds);
    }

    /// <summary>The HUD's fixed parts: score plates and clock, every wired button, joystick, aim button, power bar, score line.</summary>
    public static RectTransform?[] FindHudParts(MenuInGame? hud)
    {
        if (hud == null || !hud.IsAlive()) return [];
        var parts = new List<RectTransform?>
        {
            hud.teamKill_txt_score_team_1?.Transform.Parent as RectTransform,
            hud.teamKill_txt_timeClock?.Transform.Parent as RectTransform,
            hud.teamKill_txt_score_team_2?.Transform.Parent as RectTransform,
            hud.joystick?.Transform as RectTransform,
            hud.btnAimAndShot?.Transform as RectTransform,
            hud.bar_power?.Transform as RectTransform,
            hud.txtScore?.Transform.Parent as RectTransform,
        };
        foreach (var b in hud.buttons) parts.Add(b?.Transform as RectTransform);
        foreach (var b in hud.buttons2) parts.Add(b?.Transform as RectTransform);
        parts.RemoveAll(p => p == null);
        return [.. parts];
    }

    void Point(Camera camera, MarkerKind kind, Vector3 world)
    {
        if (used >= markers.Length) return;
        var v = camera.WorldToViewportPoint(world);
        // The free part of the screen and the HUD's parts are worked out once a frame, on the first target.
        if (!measured)
        {
            Measure();
            measured = true;
        }
        // The target in canvas units from the centre.
        var target = new Vector2((v.X - 0.5f) * 2f * half.X, (v.Y - 0.5f) * 2f * half.Y);
        // On screen it needs no marker, unless a part of the HUD hides it.
        if (v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f && !UnderHud(target)) return;
        float length = target.Length();
        if (length < 1e-5f) return;
        var marker = markers[used];
        if (!marker.IsAlive()) return;
        used++;
        var at = EdgePlacement.Place(target / length, half, edgeInset, resolved.AsSpan(0, resolvedCount));
        // A marker moved aside along the edge still points straight at its target.
        int k = (int)kind;
        marker.Show(kind, k < icons.Length ? icons[k] : null, k < colors.Length ? colors[k] : Color.White,
            at, EdgePlacement.Angle(target - at));
    }

    bool UnderHud(Vector2 point)
    {
        for (int i = 0; i < resolvedCount; i++)
            if (resolved[i].Contains(point)) return true;
        return false;
    }

    /// <summary>Markers shown after the last <see cref="Refresh"/>, for the match's own checks.</summary>
    public int ShownCount => used;
}
