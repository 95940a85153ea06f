using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// While the player's fighter is outside the arena: an arrow beside it that points back to the arena's middle.
/// </summary>
public class ArenaArrow : Behaviour
{
    public SpriteRenderer? arrow;

    /// <summary>World units between the fighter's centre and the arrow.</summary>
    public float distance = 1.6f;

    protected override void LateUpdate()
    {
        var main = GameControl.Instance?.mainChar;
        bool show = main.IsAlive() && main.isOutOfZone && !main.isDie;
        if (arrow == null) return;
        if (arrow.SceneObject.ActiveSelf != show) arrow.SceneObject.SetActive(show);
        if (!show) return;
        var at = main!.Transform.Position;
        var home = new Vector2(-at.X, -at.Y);
        if (home.LengthSquared() < 1e-6f) return;
        home = Vector2.Normalize(home);
        arrow.Transform.Position = new Vector3(at.X + home.X * distance, at.Y + home.Y * distance, at.Z);
        // The picture's tip points up; a turn by a carries up to (-sin a, cos a).
        arrow.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.Atan2(home.X, home.Y));
    }
}
