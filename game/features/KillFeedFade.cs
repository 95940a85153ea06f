using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// Fades a kill feed column while a fighter's name label lies under one of its lines, so the feed never
/// hides who is who; it comes back as soon as the label is clear.
/// </summary>
public class KillFeedFade : Behaviour
{
    public const float FadedAlpha = 0.25f, FadeSpeed = 6f;

    public CanvasGroup? group;

    /// <summary>World units from a fighter's centre up to its name label.</summary>
    public float labelHeight = 1.02f;

    protected override void LateUpdate()
    {
        if (group == null) return;
        float target = NameUnderLine() ? FadedAlpha : 1f;
        group.Alpha = Mathq.MoveTowards(group.Alpha, target, FadeSpeed * Time.UnscaledDeltaTime);
    }

    bool NameUnderLine()
    {
        var fighters = GameControl.Instance?.playerList;
        var camera = Camera.Main;
        if (fighters == null || camera == null) return false;
        var lines = Transform;
        for (int l = 0; l < lines.ChildCount; l++)
        {
            var line = lines.GetChild(l);
            if (!line.SceneObject.ActiveSelf || line is not RectTransform rt) continue;
            var rect = rt.ScreenRect;
            for (int i = 0; i < fighters.Count; i++)
            {
                var f = fighters[i];
                if (!f.IsAlive() || f.isDie || !f.SceneObject.ActiveInHierarchy) continue;
                var at = camera.WorldToScreenPoint(f.Transform.Position + new Vector3(0f, labelHeight, 0f));
                if (rect.Contains(new Vector2(at.X, at.Y))) return true;
            }
        }
        return false;
    }
}
