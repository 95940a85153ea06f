using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// Gives every kill feed line a dark row so it reads over any ground, and makes the lines that name the
/// player's fighter stand out: gold text on a gold-rimmed row. Pooled lines are reused for other fighters,
/// so every shown line is set one way or the other.
/// </summary>
public static class KillFeedHighlight
{
    public const string Verb = " destroyed ";
    public static readonly Color Gold = Color.FromHex("#ffd23a");

    /// <summary>The row picture behind the player's lines; set by the scene content.</summary>
    public static Sprite? RowSprite { get; set; }

    /// <summary>The row picture behind everybody else's lines; set by the scene content.</summary>
    public static Sprite? PlainRowSprite { get; set; }

    static KillFeedHighlight() => Engine.OnReset(() => { RowSprite = null; PlainRowSprite = null; });

    /// <summary>Called for every kill feed line as it is shown.</summary>
    public static void Apply(TextFly line, string value)
    {
        var main = GameControl.Instance?.mainChar;
        bool mine = main.IsAlive() && NamesFighter(value, main.nameChar);
        var mark = Prepare(line);
        // The rows' pictures as they are when the line is shown, whenever its mark was made.
        mark.ownRow = RowSprite;
        mark.plainRow = PlainRowSprite;
        mark.Set(mine);
    }

    /// <summary>
    /// Gives a pooled line its mark, if it has none yet. The pool does this as it makes its lines, so a match
    /// does not build a row in the frame that first shows each line.
    /// </summary>
    public static KillFeedMark Prepare(TextFly line) =>
        line.GetComponent<KillFeedMark>() ?? KillFeedMark.Attach(line, RowSprite, PlainRowSprite);

    /// <summary>True when <paramref name="line"/> is "{killer} destroyed {victim}" with <paramref name="name"/> as either.</summary>
    public static bool NamesFighter(string line, string name)
    {
        if (string.IsNullOrEmpty(line) || string.IsNullOrEmpty(name)) return false;
        var s = line.AsSpan();
        if (s.StartsWith(name, StringComparison.Ordinal) && s[name.Length..].StartsWith(Verb, StringComparison.Ordinal)) return true;
        return s.EndsWith(name, StringComparison.Ordinal) && s[..^name.Length].EndsWith(Verb, StringComparison.Ordinal);
    }
}

/// <summary>The highlight of one pooled kill feed line: its own colour to go back to, and the row behind its label.</summary>
public class KillFeedMark : Behaviour
{
    public Text? label;
    public Color baseColor;
    public RectTransform? row;
    public Image? rowImage;
    public Sprite? ownRow, plainRow;
    public bool highlighted;

    const float Padding = 8f;

    public static KillFeedMark Attach(TextFly line, Sprite? rowSprite, Sprite? plainSprite)
    {
        var mark = line.SceneObject.AddComponent<KillFeedMark>();
        mark.ownRow = rowSprite;
        mark.plainRow = plainSprite;
        mark.label = line.text;
        mark.baseColor = line.text != null ? line.text.Color : Color.White;
        var rt = UIUtil.CreateChild("OwnRow", line.Transform);
        // Behind the label: drawn first among the line's children.
        rt.SetAsFirstSibling();
        bool right = line.text != null && line.text.Alignment is TextAnchor.MiddleRight or TextAnchor.UpperRight or TextAnchor.LowerRight;
        var side = new Vector2(right ? 1f : 0f, 0.5f);
        rt.Place(side, side, Vector2.Zero, new Vector2(100f, 30f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        mark.row = rt;
        mark.rowImage = image;
        return mark;
    }

    public void Set(bool mine)
    {
        highlighted = mine;
        if (label != null)
        {
            var c = mine ? KillFeedHighlight.Gold : baseColor;
            label.Color = c.WithAlpha(label.Color.a);
        }
        if (rowImage != null)
        {
            var sprite = mine ? ownRow : plainRow;
            rowImage.Sprite = sprite;
            rowImage.Type = sprite != null && sprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
            rowImage.Color = sprite != null ? (mine ? Color.White : new Color(1f, 1f, 1f, 0.85f))
                : mine ? new Color(0.35f, 0.25f, 0.03f, 0.8f) : new Color(0.04f, 0.06f, 0.1f, 0.6f);
        }
        if (row != null && label != null)
        {
            row.SizeDelta = new Vector2(label.PreferredWidth + 2f * Padding, row.SizeDelta.Y);
            Follow();
        }
    }

    // The line's animation slides the label (its anchored offset, 0 at rest) and fades it; the row goes with it,
    // a frame behind, since animations are sampled after the late update.
    protected override void LateUpdate() => Follow();

    void Follow()
    {
        if (row == null || label == null) return;
        bool right = row.AnchorMin.X > 0.5f;
        var at = new Vector2(label.RectTransform.AnchoredPosition.X + (right ? Padding : -Padding), 0f);
        if (row.AnchoredPosition != at) row.AnchoredPosition = at;
        if (rowImage != null && rowImage.Color.a != label.Color.a) rowImage.Color = rowImage.Color.WithAlpha(label.Color.a);
    }
}
