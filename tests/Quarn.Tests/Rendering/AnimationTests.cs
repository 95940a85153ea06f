/*
 * Checks clip playback by the Animation component: curve values, events, wrap modes, speed, sprite
 * tracks and binding by path. A test makes a HeadlessHost, builds a player through MakePlayer,
 * starts it, and steps frames of 1/8 s, so a frame count divided by 8 is the clip time before
 * looping or clamping. Results are read from the animated objects and from the EventReceiver,
 * which records the methods called by events. Play must come before the frames, except where the
 * player starts by itself on activation.
 */
using System.Numerics;
using static Quarn.Tests.Rendering.RenderFixtures;

namespace Quarn.Tests.Rendering;

public class AnimationTests
{
    // Frames of 1/8 s keep the playhead exact in binary floating point.
    const float Frame = 0.125f;

    /// <summary>
    /// The receiver sits on the same object as the player, where the clip's events find it. The
    /// player does not start by itself by default, so a test can still add children, clips or
    /// renderers before it calls Play.
    /// </summary>
    static (Animation Player, EventReceiver Receiver) MakePlayer(AnimationClip clip, bool playAutomatically = false)
    {
        var obj = new SceneObject("Plane");
        var receiver = obj.AddComponent<EventReceiver>();
        var player = obj.AddComponent<Animation>();
        player.PlayAutomatically = playAutomatically;
        player.Clip = clip;
        return (player, receiver);
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 15f)]
    [InlineData(CurveInterpolation.Linear, 3f, 10f)]
    [InlineData(CurveInterpolation.Constant, 0.9f, 0f)]
    [InlineData(CurveInterpolation.Constant, 1.2f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 0f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 0.5f, 3.75f)]
    [InlineData(CurveInterpolation.Smooth, 1f, 10f)]
    [InlineData(CurveInterpolation.Smooth, -1f, 0f)]
    public void Curves_interpolate_between_keys_and_hold_outside(CurveInterpolation mode, float time, float expected)
    {
        // keys (0, 0), (1, 10), (2, 20), (2.5, 10); the smooth slope at (1, 10) is (20 − 0) / 2 = 10
        var curve = new AnimationCurve(mode, new Keyframe(1, 10), new Keyframe(0, 0), new Keyframe(2, 20), new Keyframe(2.5f, 10));
        // The keys are passed out of order, so the curve has to sort them by time. Smooth at 0.5
        // gives 3.75 by Hermite interpolation: the midpoint 5, less 10 / 8 for the slope at (1,
        // 10), with a slope of 0 at the first key.
        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    [Theory]
    // event time, frames of 1/8 s, calls expected of a 1 s looping clip
    [InlineData(0.5f, 3, 0)]
    [InlineData(0.5f, 4, 1)]
    [InlineData(0.5f, 11, 1)]
    [InlineData(0.5f, 12, 2)]
    [InlineData(0.5f, 36, 5)]
    [InlineData(0f, 1, 1)]
    [InlineData(0f, 8, 2)]
    [InlineData(0f, 16, 3)]
    [InlineData(1f, 7, 0)]
    [InlineData(1f, 8, 1)]
    [InlineData(1f, 17, 2)]
    public void An_event_calls_its_method_at_its_time_once_per_loop(float at, int frames, int calls)
    {
        var host = new HeadlessHost();
        var clip = new AnimationClip("flight", WrapMode.Loop) { Length = 1f }.AddEvent(at, "OnHit");
        var (player, receiver) = MakePlayer(clip);
        player.Play();

        // An event fires on the frame that lands on it: one at 0.5 after 4 frames, not 3, and
        // again after 12. One at 0 fires on the first frame and again when the clip wraps at frame
        // 8; one at 1 fires on reaching the end. These cases guard both edges of the loop against
        // missed and double calls.
        host.StepFrames(frames, Frame);

        Assert.Equal(calls, receiver.Count("OnHit"));
    }

    [Fact]
    public void Events_fire_in_time_order_with_their_argument_and_a_once_clip_fires_them_once()
    {
        var host = new HeadlessHost();
        var clip = new AnimationClip("flight") { Length = 2f }
            .AddEvent(1.5f, "Say", "late")
            .AddEvent(0.25f, "Say", "early")
            .AddEvent(1f, "Shot_rocket");
        var (player, receiver) = MakePlayer(clip);
        player.Play();

        // 40 frames are 5 s against a clip of 2 s, so a clip that looped would repeat its events
        // and still be playing.
        host.StepFrames(40, Frame);

        Assert.Equal(new (string, float, string?)[] { ("Say", 0.25f, "early"), ("Shot_rocket", 1f, null), ("Say", 1.5f, "late") },
            receiver.Calls.Select(c => (c.Name, c.At, c.Argument as string)).ToArray());
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Curves_drive_the_object_and_children_by_path()
    {
        var host = new HeadlessHost();
        var clip = new AnimationClip("pop")
            .SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 2))
            .SetCurve("Body/Wheel", AnimatedProperty.RotationZ, AnimationCurve.Linear(0, 0, 1, 90))
            .SetCurve("Body", AnimatedProperty.ScaleY, AnimationCurve.Linear(0, 1, 1, 3))
            .SetCurve("Body", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 1, 1, 0));
        var (player, _) = MakePlayer(clip);
        // The children are created after the clip was assigned but before Play, so the curve paths
        // need to resolve only once playback starts. Paths are relative to the player, and the
        // empty path is the player's own object.
        var body = new SceneObject("Body", player.Transform);
        var sprite = body.AddComponent<SpriteRenderer>();
        var wheel = new SceneObject("Wheel", body.Transform);

        player.Play();
        Assert.Equal(0f, player.Transform.LocalPosition.X);
        host.StepFrames(4, Frame);

        // After 0.5 s the linear curves are halfway: x is 1 of 2, the angle 45 of 90, the scale 2
        // between 1 and 3. Alpha alone has a colour curve, so red must keep its value.
        Assert.Equal(1f, player.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, wheel.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(2f, body.Transform.LocalScale.Y, 4);
        Assert.Equal(0.5f, sprite.Color.a, 4);
        Assert.Equal(1f, sprite.Color.r);
    }

    [Theory]
    [InlineData(WrapMode.Once, 20, false, 2f)]
    [InlineData(WrapMode.ClampForever, 20, true, 2f)]
    [InlineData(WrapMode.Loop, 10, true, 0.5f)]
    public void Wrap_modes_stop_hold_or_start_over(WrapMode wrap, int frames, bool playing, float x)
    {
        var host = new HeadlessHost();
        var clip = new AnimationClip("move", wrap).SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 2));
        var (player, _) = MakePlayer(clip);
        player.Play();

        // The curve gives x = 2t up to 1 s. 20 frames are 2.5 s, where Once and ClampForever both
        // leave x at 2 and differ only in IsPlaying. 10 frames are 1.25 s, which Loop folds back
        // to 0.25, so x is 0.5.
        host.StepFrames(frames, Frame);

        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(x, player.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(2f, false, 1f, 1f)]
    [InlineData(0f, false, 1f, 0f)]
    [InlineData(1f, false, 0f, 0f)]
    [InlineData(1f, true, 0f, 0.5f)]
    public void Speed_and_time_scale_set_the_pace_unless_unscaled(float speed, bool unscaled, float timeScale, float x)
    {
        var host = new HeadlessHost();
        var clip = new AnimationClip("move").SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 1));
        var (player, receiver) = MakePlayer(clip);
        clip.AddEvent(0f, "OnHit");
        player.Speed = speed;
        player.UseUnscaledTime = unscaled;
        Time.TimeScale = timeScale;
        player.Play();

        host.StepFrames(4, Frame);

        Assert.Equal(x, player.Transform.LocalPosition.X, 4);
        // The event sits at time 0, but Play alone does not call it: while speed 0 or time scale 0
        // holds the playhead still, the count stays 0.
        Assert.Equal(x > 0 ? 1 : 0, receiver.Count("OnHit"));
    }

    [Fact]
    public void Play_by_name_restarts_and_stop_and_disable_halt()
    {
        var host = new HeadlessHost();
        var move = new AnimationClip("move").SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 1));
        var lift = new AnimationClip("lift").SetCurve("", AnimatedProperty.PositionY, AnimationCurve.Linear(0, 0, 1, 1));
        var (player, _) = MakePlayer(move);
        player.AddClip(lift);

        Assert.False(player.Play("missing"));
        Assert.True(player.Play("lift"));
        host.StepFrames(2, Frame);
        Assert.True(player.IsPlayingClip("lift"));
        Assert.True(player.Play("lift"));
        // No frame has run since the second Play, so the restart itself must write the pose at
        // time 0 over the 0.25 reached before.
        Assert.Equal(0f, player.Transform.LocalPosition.Y);

        player.Stop();
        host.StepFrames(2, Frame);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Transform.LocalPosition.Y);

        player.Play();
        player.Enabled = false;
        // Disabling ends playback: X stays at the start pose of "move", the player's own clip,
        // which Play without a name has just started.
        host.StepFrames(2, Frame);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Transform.LocalPosition.X);
    }

    [Fact]
    public void Playing_automatically_starts_on_activation_and_an_event_may_destroy_the_object()
    {
        var host = new HeadlessHost();
        var clip = new AnimationClip("flight").SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 2, 2));
        var template = SceneObject.CreateTemplate("BonusAirPlane");
        template.AddComponent<SelfDestroyOnEvent>();
        template.AddComponent<Animation>().Clip = clip;
        clip.AddEvent(1f, "Remove");

        var copy = SceneObject.Instantiate(template);
        var player = copy.GetComponent<Animation>()!;
        // Nothing has called Play here; activating the copy is enough, because PlayAutomatically
        // is left at its default.
        Assert.True(player.IsPlaying);
        // Nine frames are 1.125 s, just past the event at 1 s but before the clip's end at 2 s, so
        // Remove destroys the object while its own player is still running.
        host.StepFrames(9, Frame);

        Assert.False(copy.IsAlive());
    }

    [Fact]
    public void A_sprite_track_swaps_the_sprite_at_its_keys()
    {
        var host = new HeadlessHost();
        Sprite a = MakeSprite(), b = MakeSprite();
        var clip = new AnimationClip("blink", WrapMode.Loop) { Length = 1f }.SetSpriteTrack("", new SpriteKey(0, a), new SpriteKey(0.5f, b));
        var (player, _) = MakePlayer(clip);
        var sr = player.SceneObject.AddComponent<SpriteRenderer>();

        player.Play();
        Assert.Same(a, sr.Sprite);
        // Four frames land exactly on the key at 0.5, and the new sprite holds from that moment.
        // Four more reach 1 s, where the loop is back at its start and shows the first sprite
        // again.
        host.StepFrames(4, Frame);
        Assert.Same(b, sr.Sprite);
        host.StepFrames(4, Frame);
        Assert.Same(a, sr.Sprite);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Animation events call it by name.")]
    sealed class SelfDestroyOnEvent : Behaviour
    {
        void Remove() => Destroy(SceneObject);
    }

    [Fact]
    public void A_clip_bound_ahead_plays_the_same_and_warns_of_a_missing_target_at_its_first_play_only()
    {
        var host = new HeadlessHost();
        var clip = new AnimationClip("flap") { Length = 1f }
            .SetCurve("Wing", AnimatedProperty.PositionX, new Keyframe(0, 3), new Keyframe(1, 5))
            .SetCurve("Tail", AnimatedProperty.PositionX, new Keyframe(0, 1));
        SceneObject Bird()
        {
            // The bird gets a Wing but no Tail, so one of the clip's two curves finds no target.
            var (player, _) = MakePlayer(clip);
            new SceneObject("Wing", player.Transform);
            return player.SceneObject;
        }
        var prepared = Bird();
        var plain = Bird();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Animations.Prepare([prepared]);
            Assert.Empty(log.Messages(LogLevel.Warning));

            prepared.GetComponent<Animation>()!.Play();
            // The messages are copied before the second bird plays, so that its own warnings can
            // be picked out by skipping this many.
            var warned = log.Messages(LogLevel.Warning).ToArray();
            plain.GetComponent<Animation>()!.Play();
            Assert.Equal(warned, log.Messages(LogLevel.Warning).Skip(warned.Length).ToArray());
            Assert.Contains(warned, w => w.Contains("no object at Tail", StringComparison.Ordinal));

            prepared.GetComponent<Animation>()!.Play();
            host.StepFrames(4, Frame);
            // The two first plays account for 2 × warned.Length messages; the replay of the
            // prepared bird must add none.
            Assert.Equal(2 * warned.Length, log.Messages(LogLevel.Warning).Count());
            // No frame ran between the Play calls, so both birds started these frames at time 0.
            // Half a second is midway from 3 to 5, hence 4.
            Assert.Equal(plain.Transform.Find("Wing")!.LocalPosition, prepared.Transform.Find("Wing")!.LocalPosition);
            Assert.Equal(4f, prepared.Transform.Find("Wing")!.LocalPosition.X, 3);
        }
        finally { Log.RemoveSink(log); }
    }
}
