using System.Numerics;

namespace Quarn;

/// <summary>
/// Something drawn on a canvas inside its layout rectangle. <see cref="Color"/> is the graphic's own colour;
/// a button's state tint multiplies it at draw time, so tweens and tints never fight over one value.
/// </summary>
public abstract class Graphic : Behaviour, IColorable
{
    [SerializeField] Color color = Color.White;
    [SerializeField] bool raycastTarget = true;

    /// <summary>The tint a selectable applies for its state (hover, press, disabled).</summary>
    [NonSerialized] internal Color tint = Color.White;

    public Color Color { get => color; set => color = value; }

    /// <summary>Whether the pointer can hit this graphic; text labels usually say no.</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    public float Alpha
    {
        get => color.a;
        set => color.a = value;
    }

    public RectTransform RectTransform => UIUtil.Rect(SceneObject);

    /// <summary>The root canvas this graphic is drawn by, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is Canvas c) found = c;
            return found;
        }
    }

    /// <summary>The colour drawn: own colour, state tint and the alpha of the groups above.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var c = color * tint;
        c.a *= groupAlpha;
        return c;
    }

    protected override void Awake() => UIUtil.Rect(SceneObject);

    /// <summary>Appends this graphic's commands; <paramref name="groupAlpha"/> comes from the canvas groups above.</summary>
    protected internal abstract void Populate(DrawList list, float groupAlpha);

    /// <summary>Whether a screen point hits this graphic; by default its rectangle.</summary>
    protected internal virtual bool IsRaycastHit(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>The size a layout gives this graphic when it asks for no more than it needs.</summary>
    public virtual Vector2 PreferredSize => RectTransform.Size;

    /// <summary>
    /// Appends a quad covering <paramref name="local"/> (in the rectangle's local space) with the
    /// transform's rotation and scale, and returns it so the caller can add details.
    /// </summary>
    protected ref DrawCommand AddQuad(DrawList list, Rect local, Texture2D? texture, RectInt source, Color c)
    {
        var t = RectTransform;
        var scale = t.LossyScale;
        float x = scale.X < 0f ? local.XMax : local.X;
        float y = scale.Y < 0f ? local.YMax : local.Y;
        var corner = t.TransformPoint(new Vector3(x, y, 0f));
        ref var q = ref list.Add();
        q.Kind = DrawKind.Quad;
        q.Texture = texture;
        q.Source = source;
        q.Position = new Vector2(corner.X, corner.Y);
        q.Pivot = Vector2.Zero;
        q.Size = new Vector2(local.Width * MathF.Abs(scale.X), local.Height * MathF.Abs(scale.Y));
        q.Rotation = UIUtil.AngleZ(t);
        q.FlipX = scale.X < 0f;
        q.FlipY = scale.Y < 0f;
        q.Color = c;
        return ref q;
    }

    /// <summary>Whether a shadow or outline effect is switched on for this graphic.</summary>
    protected bool HasEffect()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Shadow { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>Extra copies drawn under the graphic by shadow and outline effects, in screen-pixel offsets.</summary>
    protected void ForEachEffectOffset(Action<Vector2, Color> draw)
    {
        Span<Vector2> offsets = stackalloc Vector2[MaxEffectCopies];
        Span<Color> colors = stackalloc Color[MaxEffectCopies];
        int n = EffectOffsets(offsets, colors);
        for (int i = 0; i < n; i++) draw(offsets[i], colors[i]);
    }

    /// <summary>The most effect copies <see cref="EffectOffsets"/> reports: two outlines' worth.</summary>
    protected const int MaxEffectCopies = 8;

    /// <summary>
    /// As <see cref="ForEachEffectOffset"/> without a delegate: writes the offsets and colours of the effect
    /// copies (up to the spans' length) and returns how many, so drawing a frame needs no closure.
    /// </summary>
    protected int EffectOffsets(Span<Vector2> offsets, Span<Color> colors)
    {
        int n = 0;
        int max = Math.Min(offsets.Length, colors.Length);
        var comps = SceneObject.Components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is not Shadow { IsActiveAndEnabled: true } effect) continue;
            var scale = RectTransform.LossyScale;
            var d = effect.EffectDistance * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            int copies = effect is Outline ? 4 : 1;
            for (int k = 0; k < copies && n < max; k++)
            {
                // An outline is four copies at the corners; a shadow one at its distance.
                offsets[n] = copies == 1 ? d : new Vector2((k & 1) == 0 ? d.X : -d.X, k < 2 ? d.Y : -d.Y);
                colors[n++] = effect.EffectColor;
            }
        }
        return n;
    }
}

/// <summary>A copy of the graphic in another colour, offset by <see cref="EffectDistance"/> (a drop shadow).</summary>
public class Shadow : Behaviour
{
    [SerializeField] Color effectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] Vector2 effectDistance = new(1f, -1f);
    [SerializeField] bool useGraphicAlpha = true;

    public Color EffectColor { get => effectColor; set => effectColor = value; }

    /// <summary>In canvas units; the canvas scale turns it into pixels.</summary>
    public Vector2 EffectDistance { get => effectDistance; set => effectDistance = value; }

    /// <summary>Fades the effect with the graphic it belongs to.</summary>
    public bool UseGraphicAlpha { get => useGraphicAlpha; set => useGraphicAlpha = value; }
}

/// <summary>
/// An outline around the graphic. On text it becomes the text command's outline (colour and width in
/// pixels); on pictures four offset copies are drawn underneath.
/// </summary>
public sealed class Outline : Shadow;
