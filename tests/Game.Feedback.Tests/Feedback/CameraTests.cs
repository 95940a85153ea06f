/*
 * Checks the camera, shadow and follower components by building small scenes in a headless world
 * and comparing positions after simulated time. A test first opens a FeedbackWorld, because scene
 * objects need a running host, then builds its objects through MainCamera or Rig and advances the
 * host by steps or seconds. Short runs catch a movement halfway, and longer runs let it settle
 * before exact values are compared.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Feedback;

public class CameraTests
{
    /// <summary>
    /// Camera tests share this setup. The size of 5 is half the view height in world units, and the
    /// limit cases below depend on it.
    /// </summary>
    static Camera MainCamera(SceneObject? parent = null)
    {
        var camera = new SceneObject("Main Camera", parent?.Transform) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        return camera;
    }

    [Fact]
    public void TwoShakesAddUpWithinTheLargestAmplitude()
    {
        using var world = new FeedbackWorld();
        var shake = MainCamera().SceneObject.AddComponent<CameraShakeControl>();

        // Shake(1) adds 0.1 to both strength and time, so two calls give 0.2. Shake(5) adds 0.5
        // more time, reaching 0.7, while the strength stops at MaxRicher.
        shake.Shake(1);
        Assert.Equal((0.1f, 0.1f), (shake.richter, shake.time));
        shake.Shake(1);
        Assert.Equal(0.2f, shake.richter, 5);
        Assert.Equal(0.2f, shake.time, 5);
        shake.Shake(5);
        Assert.Equal(shake.MaxRicher, shake.richter);
        Assert.Equal(0.7f, shake.time, 5);
    }

    [Fact]
    public void AWeakShakeLastsAtLeastATenthOfASecond()
    {
        using var world = new FeedbackWorld();
        var shake = MainCamera().SceneObject.AddComponent<CameraShakeControl>();
        // Starts from a time that has already run out. Plain adding would give -0.98, so the
        // expected 0.1 shows that the remaining time has a floor.
        shake.time = -1;
        shake.Shake(0.2f);
        Assert.Equal(0.1f, shake.time, 5);
        Assert.Equal(0.02f, shake.richter, 5);
    }

    [Fact]
    public void QShakesTheCameraWhichThenSettlesBackAtRest()
    {
        using var world = new FeedbackWorld();
        var input = ScriptedInputSource.Install();
        // The parent makes the camera's local position distinct from its world position. The shake
        // has to return to this local rest point.
        var camera = MainCamera(new SceneObject("Rig"));
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var shake = camera.SceneObject.AddComponent<CameraShakeControl>();
        // Gives the component one frame at the rest position before the key arrives.
        world.Host.Step();

        input.Tap(Key.Q);
        world.Host.Step();
        Assert.True(shake.richter > 0);
        world.Host.StepFrames(3);
        Assert.NotEqual(new Vector3(0, 0, -10), camera.Transform.LocalPosition);
        Assert.InRange(MathF.Abs(camera.Transform.LocalPosition.Y), 0.001f, 0.3f);

        world.Host.RunFor(1f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10), camera.Transform.LocalPosition) < 0.001f);

        // Shake is still called on the disabled component, and three frames later the camera must
        // not have moved.
        shake.Disable();
        shake.Shake(1);
        world.Host.StepFrames(3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10), camera.Transform.LocalPosition) < 0.001f);
    }

    /// <summary>
    /// The follower moves the parent object and the camera rides as its child. The rig's starting Z
    /// of -10 is the depth that the tests expect to be kept.
    /// </summary>
    static (SmoothFollow Follow, Transform Target) Rig()
    {
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = new Vector3(0, 0, -10);
        MainCamera(rig);
        var follow = rig.AddComponent<SmoothFollow>();
        var target = new SceneObject("Player").Transform;
        follow.target = target;
        return (follow, target);
    }

    [Fact]
    public void TheFollowerCatchesUpWithItsTargetAndKeepsItsDepth()
    {
        using var world = new FeedbackWorld();
        var (follow, target) = Rig();
        // The offset is added on X but subtracted on Y: 4 + 1 = 5 and 3 - 2 = 1. Its Z of 3 has no
        // effect on the depth.
        follow.cameraOffset = new Vector3(1, 2, 3);
        target.Position = new Vector3(4, 3, 0);

        world.Host.Step();
        // After one step the follower has moved but not arrived, which tells smoothing apart from
        // a jump.
        Assert.InRange(follow.Transform.Position.X, 0.01f, 4.9f);
        world.Host.RunFor(3f);

        Assert.Equal(5f, follow.Transform.Position.X, 3);
        Assert.Equal(1f, follow.Transform.Position.Y, 3);
        Assert.Equal(-10f, follow.Transform.Position.Z);
    }

    /// <summary>
    /// The view's edge stops at the limit, not its centre. With a half height of 5 and a 1280 by
    /// 720 screen, the half width is about 8.89, so X stops at 20 - 8.89 = 11.11 and Y at 15 - 5 =
    /// 10. The last row lies inside both bounds and is followed exactly.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 20f - 5f * 1280f / 720f, 0f)]
    [InlineData(-50f, 0f, -(20f - 5f * 1280f / 720f), 0f)]
    [InlineData(0f, 40f, 0f, 10f)]
    [InlineData(0f, -40f, 0f, -10f)]
    [InlineData(3f, -2f, 3f, -2f)]
    public void TheLimitStopsTheViewAtTheArenasEdge(float tx, float ty, float x, float y)
    {
        using var world = new FeedbackWorld();
        var (follow, target) = Rig();
        follow.isLimit = true;
        follow.limit = new Vector3(20, 15, 0);
        target.Position = new Vector3(tx, ty, 0);

        world.Host.RunFor(4f);

        Assert.Equal(x, follow.Transform.Position.X, 3);
        Assert.Equal(y, follow.Transform.Position.Y, 3);
    }

    [Fact]
    public void AScriptedMoveOverridesFollowingForItsDuration()
    {
        using var world = new FeedbackWorld();
        var (follow, target) = Rig();
        target.Position = new Vector3(-5, 0, 0);
        follow.MoveTo(new Vector3(10, 0, -10));
        // The move lasts about one second: X is near 5 of 10 at the half, and isMoving is false
        // after 1.05 seconds. The target at -5 would pull X the other way if following were still
        // active.
        world.Host.RunFor(0.5f);
        Assert.InRange(follow.Transform.Position.X, 4f, 6f);
        world.Host.RunFor(0.55f);
        Assert.False(follow.isMoving);

        follow.SetToTargetImediately();
        Assert.Equal(new Vector3(-5, 0, -10), follow.Transform.Position);
    }

    [Fact]
    public void AShadowSitsOffsetUnderItsSpriteAndMovesAwayWithHeight()
    {
        using var world = new FeedbackWorld();
        // The shadow takes its colour from this component, so it is created before the first step.
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        resources.ShadowColor = new Color(0, 0, 0, 0.5f);
        var plane = new SceneObject("Plane");
        var sprite = plane.AddComponent<SpriteRenderer>();
        sprite.Sprite = Game.Content.GameArt.Sprite("crate");
        sprite.SortingOrder = 10;
        var shadow = plane.AddComponent<FakeShadow>();
        shadow.isfly = true;
        plane.Transform.Position = new Vector3(1, 1, -2);
        plane.Transform.Rotation = Mathq.RotationZ(45);

        world.Host.Step();

        Assert.NotNull(shadow.spriteShadow);
        Assert.Same(sprite.Sprite, shadow.spriteShadow.Sprite);
        Assert.Equal(9, shadow.spriteShadow.SortingOrder);
        Assert.Equal(resources.ShadowColor, shadow.spriteShadow.Color);
        var p = shadow.shadow!.Transform.Position;
        // The shift is 0.12 per unit of height, and Z = -2 counts as height 2, giving 1.24 on both
        // axes. The plane is turned by 45 degrees, so equal X and Y also show that the shift does
        // not rotate with it.
        Assert.Equal(1 + 0.12f * 2, p.X, 4);
        Assert.Equal(1 + 0.12f * 2, p.Y, 4);
    }

    [Fact]
    public void AFollowerLingersAfterItsTargetIsGoneThenDestroysItself()
    {
        using var world = new FeedbackWorld();
        var target = new SceneObject("Rocket");
        target.Transform.Position = new Vector3(2, 3, 0);
        var trail = new SceneObject("Trail").AddComponent<Follow>();
        trail.target = target;
        trail.offset = new Vector3(0, -1, 0);
        trail.TimeDestroy = 0.5f;
        world.Host.Step();
        Assert.Equal(new Vector3(2, 2, 0), trail.Transform.Position);

        // The follower outlives its target by TimeDestroy, 0.5 seconds: it is still alive at 0.4
        // and gone by 0.6.
        SceneObject.Destroy(target);
        world.Host.RunFor(0.4f);
        Assert.True(trail.IsAlive());
        world.Host.RunFor(0.2f);
        Assert.False(trail.IsAlive());
    }

    [Fact]
    public void KeepRotationHoldsALabelUprightOnATurningParent()
    {
        using var world = new FeedbackWorld();
        var fighter = new SceneObject("Fighter");
        var label = new SceneObject("Label", fighter.Transform).AddComponent<KeepRotation>();
        fighter.Transform.Rotation = Mathq.RotationZ(70);
        world.Host.Step();
        // A dot product near 1 means the same orientation. A label that turned with its parent by
        // 70 degrees would give about 0.82.
        Assert.True(Quaternion.Dot(label.Transform.Rotation, Quaternion.Identity) > 0.9999f);
    }
}
