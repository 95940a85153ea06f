using System.Globalization;
using System.Numerics;
using Quarn;

/// <summary>
/// A bar that glides towards a target ratio: a sliced sprite resized along x (world bars over fighters) or an
/// image's fill (the HUD power bar). It does nothing while it already shows its target.
/// </summary>
public class BarFill : Behaviour
{
    public SpriteRenderer? sprite;
    public Image? img;
    public bool emptyBegin;
    public float speed = 4;
    public TextMeshOutLine? textHp;
    public float curRatio = 1;
    public float ratioDisplay = 1;
    public Vector2 MaxSize;
    public Vector2 curSize;
    public float maxHp = 1;

    // Closer than this the glide snaps, so the bar comes to rest instead of creeping by float steps.
    const float Settle = 0.0005f;

    public void Set(float ratio, float max)
    {
        maxHp = max;
        curRatio = Mathq.Clamp01(ratio);
    }

    protected override void Awake()
    {
        if (emptyBegin)
        {
            curSize.X = 0;
            curRatio = ratioDisplay = 0;
            if (sprite.IsAlive()) sprite.Size = curSize;
            if (img.IsAlive()) img.FillAmount = 0;
        }
        else
        {
            curRatio = ratioDisplay = 1;
            if (sprite.IsAlive())
            {
                MaxSize = curSize = sprite.Size;
                sprite.Size = curSize;
            }
            if (img.IsAlive()) img.FillAmount = 1;
        }
    }

    protected override void Update()
    {
        if (ratioDisplay == curRatio) return;
        ratioDisplay = Mathq.Lerp(ratioDisplay, curRatio, Time.DeltaTime * speed);
        if (MathF.Abs(ratioDisplay - curRatio) < Settle) ratioDisplay = curRatio;
        curSize.X = ratioDisplay * MaxSize.X;
        if (sprite.IsAlive()) sprite.Size = curSize;
        else if (img.IsAlive()) img.FillAmount = ratioDisplay;
        if (textHp.IsAlive() && maxHp > 0) textHp.Set(HpLabel(ratioDisplay, maxHp));
    }

    /// <summary>The label "shown/maximum" in tenths of <paramref name="maxHp"/>; a sliver rounds down to 0, anything else up.</summary>
    public static string HpLabel(float ratioDisplay, float maxHp)
    {
        float x = ratioDisplay * 10 * maxHp;
        int shown = MathF.Floor(x) == 0 ? 0 : (int)MathF.Ceiling(x);
        int most = (int)MathF.Ceiling(maxHp * 10);
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, most);
    }
}

/// <summary>
/// A world-space label outlined by four copies of its text just behind it: <see cref="textmeshs"/>[0] is the
/// main text, the other four the outline.
/// </summary>
public class TextMeshOutLine : Behaviour
{
    public Color[] Colors = [Color.White, Color.Black];
    public Color ColorForMain = Color.White;
    public TextMesh[] textmeshs = [];
    public float gap = 0.01f, gapz = 0.01f;

    public void Set(string value)
    {
        foreach (var t in textmeshs)
            if (t.IsAlive()) t.Text = value;
    }

    public void SetMain()
    {
        if (textmeshs.Length > 0 && textmeshs[0].IsAlive()) textmeshs[0].Color = ColorForMain;
    }

    /// <summary>Places and colours the main text and its four outline copies.</summary>
    public void Arrange()
    {
        Vector3[] offsets = [Vector3.Zero, new(gap, 0, gapz), new(-gap, 0, gapz), new(0, gap, gapz), new(0, -gap, gapz)];
        for (int i = 0; i < textmeshs.Length && i < offsets.Length; i++)
        {
            var t = textmeshs[i];
            if (!t.IsAlive()) continue;
            t.Transform.LocalPosition = offsets[i];
            if (Colors.Length > (i == 0 ? 0 : 1)) t.Color = Colors[i == 0 ? 0 : 1];
        }
    }
}

/// <summary>
/// An alpha tween over a whole hierarchy: an interface graphic with every graphic and sprite below it (except
/// objects named "LeFade"), or a sprite with the sprites below it, or failing both the object's colour target.
/// Only alpha changes.
/// </summary>
public class TweenAlpha2 : UITweener
{
    public const string KeepName = "LeFade";

    public float from = 1, to = 1;
    public bool FindInActive = true;

    [NonSerialized] bool mCached;
    [NonSerialized] IColorable? mMat;
    [NonSerialized] SpriteRenderer? spriteRenderer;

    public float value
    {
        get
        {
            if (GetComponent<Graphic>() is { } graphic) return graphic.Color.a;
            Cache();
            if (spriteRenderer.IsAlive()) return spriteRenderer.Color.a;
            if (mMat != null) return mMat.Color.a;
            return 1;
        }
        set
        {
            if (GetComponent<Graphic>() is { } graphic)
            {
                graphic.Color = graphic.Color.WithAlpha(value);
                foreach (var g in GetComponentsInChildren<Graphic>(FindInActive))
                    if (!ReferenceEquals(g, graphic) && g.Name != KeepName) g.Color = g.Color.WithAlpha(value);
                foreach (var s in GetComponentsInChildren<SpriteRenderer>(FindInActive))
                    if (s.Name != KeepName) s.Color = s.Color.WithAlpha(value);
                return;
            }
            Cache();
            if (spriteRenderer.IsAlive())
            {
                // Every sprite below takes the same write (each one's own branch included).
                foreach (var s in GetComponentsInChildren<SpriteRenderer>(true))
                    s.Color = s.Color.WithAlpha(value);
                return;
            }
            if (mMat != null) mMat.Color = mMat.Color.WithAlpha(value);
        }
    }

    public float alpha { get => value; set => this.value = value; }

    void Cache()
    {
        if (mCached) return;
        mCached = true;
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (!spriteRenderer.IsAlive()) mMat = ColorTargets.Find(SceneObject);
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathq.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;

    /// <summary>Fades <paramref name="go"/> with the engine's own alpha tween; 0 seconds or less applies the end at once.</summary>
    public static TweenAlpha Begin(SceneObject go, float duration, float alpha) => TweenAlpha.Begin(go, duration, alpha);
}

/// <summary>A sprite bar whose fill is scaled along one axis by a short linear value tween.</summary>
public class ProcessBar : Behaviour
{
    public SpriteRenderer? bar, barFull;
    public bool horizontal = true;
    public bool center;
    public Vector3 beginScale;
    public bool isInit;
    public float xBegin;
    public float curRatio = 1;

    protected override void Awake() => Init();

    public void Init()
    {
        if (isInit || !barFull.IsAlive()) return;
        isInit = true;
        beginScale = barFull.Transform.LocalScale;
        var size = barFull.DrawMode == SpriteDrawMode.Simple && barFull.Sprite != null ? barFull.Sprite.Size : barFull.Size;
        var scale = barFull.Transform.LossyScale;
        xBegin = -0.5f * (horizontal ? size.X * scale.X : size.Y * scale.Y);
    }

    public void set(float value)
    {
        Init();
        ValueTween.Stop(SceneObject);
        ValueTween.ValueTo(SceneObject, ValueTween.Hash(
            "from", curRatio, "to", Mathq.Clamp01(value), "time", 0.2f,
            "onupdatetarget", SceneObject, "onupdate", "onUpdate", "easetype", EaseType.Linear));
    }

    public void onUpdate(float value)
    {
        curRatio = value;
        if (!barFull.IsAlive()) return;
        var s = beginScale;
        if (horizontal) s.X *= value;
        else s.Y *= value;
        barFull.Transform.LocalScale = s;
    }

    public void setColor(Color color)
    {
        if (barFull.IsAlive()) barFull.Color = color;
    }

    public void SetOrder(int order)
    {
        if (bar.IsAlive()) bar.SortingOrder = order;
        if (barFull.IsAlive()) barFull.SortingOrder = order + 1;
    }
}

/// <summary>An interface bar resized by an eased value tween; it never tweens quite to zero, so its fill stays shown.</summary>
public class MonsterProgressBar : Behaviour
{
    public static MonsterProgressBar? instance;

    public Image? bar, barfull;
    public Vector2 beginsize;
    public float curRatio = 1;

    static MonsterProgressBar() => Engine.OnReset(() => instance = null);

    protected override void Awake()
    {
        instance = this;
        if (bar.IsAlive()) beginsize = bar.RectTransform.SizeDelta;
    }

    public void Set(float ratio)
    {
        float target = Mathq.Clamp(ratio, 0.001f, 1f);
        ValueTween.Stop(SceneObject);
        ValueTween.ValueTo(SceneObject, ValueTween.Hash(
            "from", curRatio, "to", target, "time", 0.5f,
            "onupdatetarget", SceneObject, "onupdate", "onUpdate", "easetype", EaseType.EaseInOutCubic));
    }

    public void onUpdate(float value)
    {
        if (barfull.IsAlive()) barfull.Enabled = value != 0;
        curRatio = value;
        if (bar.IsAlive()) bar.RectTransform.SizeDelta = new Vector2(beginsize.X * value, beginsize.Y);
    }
}
