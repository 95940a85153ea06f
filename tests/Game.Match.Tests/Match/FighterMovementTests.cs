/*
 * Checks the driving, turning and aiming arithmetic of a single fighter by calling Move, Turn and
 * DrawGuideLine directly, without stepping the host. StillAi starts the match and hands over a
 * computer fighter with its control removed, so only the input given through SetControl counts.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Match;

public class FighterMovementTests
{
    static CharacterControl StillAi(MatchScene scene)
    {
        scene.Begin();
        var f = scene.Control.playerList[1];
        f.control = null;
        return f;
    }

    [Fact]
    public void Any_input_drives_along_the_body_and_turns_it_towards_the_input()
    {
        using var scene = new MatchScene();
        var f = StillAi(scene);
        f.thisRigidBody2D!.Velocity = Vector2.Zero;
        f.SetControl(1, 0);

        f.Move(0.02f);
        // Towards forward (body up) × 1.5 by 0.4 per step, not towards the input.
        Assert.Equal(0f, f.thisRigidBody2D.Velocity.X, 5);
        Assert.Equal(0.6f, f.thisRigidBody2D.Velocity.Y, 5);
        Assert.Equal(0.6f, f.wheelL!.Speed, 4);

        var gun = f.transform_gun!.Rotation;
        f.Turn(0.02f);
        // Input to the right lies a quarter turn clockwise from up, which is -90 degrees; adding
        // 360 gives the 270 compared here.
        Assert.Equal(270f, f.targetAngle.Z + 360f, 3);
        Assert.NotEqual(0f, f.transform_body!.LocalEulerAngles.Z);
        Assert.True(Quaternion.Dot(gun, f.transform_gun.Rotation) > 0.9999f, "the gun keeps its aim while the body turns");
    }

    [Fact]
    public void Too_fast_with_input_brakes_and_a_body_already_on_target_is_left_alone()
    {
        using var scene = new MatchScene();
        var f = StillAi(scene);
        f.thisRigidBody2D!.Velocity = new Vector2(0, 3);
        f.SetControl(0, 1);
        f.Move(0.02f);
        // One step of 0.02 s brakes away 0.12 of the velocity, so 3 becomes 2.64.
        Assert.Equal(3 * 0.88f, f.thisRigidBody2D.Velocity.Y, 4);

        var before = f.transform_body!.LocalRotation;
        f.Turn(0.02f);
        Assert.Equal(before, f.transform_body.LocalRotation);
    }

    [Theory]
    [InlineData(3f, 6f, 25)]
    [InlineData(0.1f, 6f, 0)]
    public void The_guide_line_has_fifty_points_per_second_of_flight(float distance, float speed, int points)
    {
        using var scene = new MatchScene();
        var f = StillAi(scene);
        f.gunList[0].info.bullet_speed = speed;
        var start = (f.gunList[0].anchor ?? f.gunList[0].Transform).Position;
        var target = start + new Vector3(distance, 0, 0);
        f.DrawGuideLine(target);

        var line = f.lineRender_guide!;
        Assert.True(line.Enabled);
        // 3 units at speed 6 take 0.5 s, and 0.5 × 50 is 25 points; 0.1 units take about 0.017 s,
        // and 0.83 of a point is cut to 0.
        Assert.Equal(points, line.PositionCount);
        if (points == 0) return;
        Assert.Equal(start.XY(), line.GetPosition(0).XY());
        // Points are 0.04 s apart: point 6 is 0.48 of the way, near the -d/2 peak; the last ones repeat the target.
        Assert.Equal(target.XY(), line.GetPosition(points - 1).XY());
        var mid = line.GetPosition(6);
        // Point 6 is at 0.24 s of the 0.5 s flight, so Z is about -1.497. The target is reached
        // after 12.5 spacings, so points from 13 on repeat it.
        Assert.Equal(distance * MathF.Sin(0.48f * MathF.PI) * -0.5f, mid.Z, 3);
    }
}
