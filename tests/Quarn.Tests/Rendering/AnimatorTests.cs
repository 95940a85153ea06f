/*
 * Checks the state machine that picks which clip an Animator plays: triggers, follow-up states,
 * float and bool conditions, speed and direct Play. MakeGun builds the controller that most tests
 * share, and one test builds its own for parameters. Setting a trigger or parameter changes
 * nothing by itself; the state switches when the host next steps a frame, whereas Play and
 * reactivation take effect at once. States are checked by name, and progress through the pose,
 * NormalizedTime and the number of event calls.
 */
namespace Quarn.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frames land precisely on times such as
    /// the event at 0.25.
    /// </summary>
    const float Frame = 0.125f;

    /// <summary>A gun: "idle" loops, "shot" plays once then goes back to idle; "collect" likewise.</summary>
    static (Animator Animator, EventReceiver Receiver) MakeGun()
    {
        var idle = new AnimationClip("idle", WrapMode.Loop).SetCurve("", AnimatedProperty.PositionY, AnimationCurve.Linear(0, 0, 1, 0.1f));
        var shot = new AnimationClip("shot").SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 0.5f, -1f))
            .AddEvent(0.25f, "Shot_rocket");
        var collect = new AnimationClip("collect").SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Linear(0, 0, 0.5f, 1f));
        var controller = new AnimatorController("Gun");
        // The state added first is the one the animator starts in, so moving this line would
        // change where the tests begin.
        controller.AddState("idle", idle);
        controller.AddState("shot", shot);
        controller.AddState("collect", collect);
        controller.AddTrigger("shot", "shot");
        // Two trigger names lead to the same state, so a state is not tied to a trigger of its own
        // name.
        controller.AddTrigger("shoot", "shot");
        controller.AddTrigger("collect", "collect");
        controller.AddNext("shot", "idle");
        controller.AddNext("collect", "idle");

        var obj = new SceneObject("Gun");
        var receiver = obj.AddComponent<EventReceiver>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, receiver);
    }

    [Theory]
    [InlineData("shot", "shot")]
    [InlineData("shoot", "shot")]
    [InlineData("collect", "collect")]
    [InlineData("unknown", "idle")]
    public void A_trigger_switches_to_its_state_and_is_used_up(string trigger, string state)
    {
        var host = new HeadlessHost();
        var (animator, _) = MakeGun();
        // No frame has run yet: assigning the controller already puts the animator into its start
        // state.
        Assert.True(animator.IsInState("idle"));

        animator.SetTrigger(trigger);
        host.Step(Frame);

        Assert.Equal(state, animator.CurrentStateName);
        if (state != "idle") Assert.False(animator.IsTriggerSet(trigger));
    }

    [Fact]
    public void A_finished_state_goes_to_its_next_state_and_its_events_fire_on_the_way()
    {
        var host = new HeadlessHost();
        var (animator, receiver) = MakeGun();
        animator.SetTrigger("shoot");

        // The trigger is taken on the first frame, and that frame's time already counts for the
        // new state. Two frames thus put "shot" at 0.25 s, on its event and halfway to −1.
        host.StepFrames(2, Frame);
        Assert.Equal(1, receiver.Count("Shot_rocket"));
        Assert.Equal(-0.5f, animator.Transform.LocalPosition.X, 4);
        host.StepFrames(2, Frame);
        // At 0.5 s the clip is at its end but the state still holds; the move to "idle" comes with
        // the following frame.
        Assert.True(animator.IsInState("shot"));
        host.Step(Frame);
        Assert.True(animator.IsInState("idle"));
        Assert.Equal(1, receiver.Count("Shot_rocket"));
    }

    [Fact]
    public void A_trigger_during_its_own_state_restarts_it()
    {
        var host = new HeadlessHost();
        var (animator, receiver) = MakeGun();
        animator.SetTrigger("shot");
        host.StepFrames(3, Frame);
        animator.SetTrigger("shot");
        host.Step(Frame);

        Assert.True(animator.IsInState("shot"));
        // The restart begins at 0 and includes this frame: 0.125 of 0.5 s is 0.25. Without it the
        // clip would have reached its end. The event is due again one frame later, at 0.25 s.
        Assert.Equal(0.25f, animator.NormalizedTime, 4);
        Assert.Equal(1, receiver.Count("Shot_rocket"));
        host.Step(Frame);
        Assert.Equal(2, receiver.Count("Shot_rocket"));
    }

    [Fact]
    public void A_reset_trigger_does_nothing()
    {
        var host = new HeadlessHost();
        var (animator, _) = MakeGun();
        animator.SetTrigger("shot");
        animator.ResetTrigger("shot");
        host.StepFrames(3, Frame);
        Assert.True(animator.IsInState("idle"));
    }

    [Fact]
    public void Speed_zero_freezes_and_speed_scales_playback()
    {
        var host = new HeadlessHost();
        var (animator, receiver) = MakeGun();
        animator.SetTrigger("shot");
        host.Step(Frame);
        animator.Speed = 0f;
        float x = animator.Transform.LocalPosition.X;

        host.StepFrames(20, Frame);
        Assert.Equal(x, animator.Transform.LocalPosition.X);
        Assert.True(animator.IsInState("shot"));
        Assert.Equal(0, receiver.Count("Shot_rocket"));

        animator.Speed = 3f;
        // Triple speed turns this frame into 0.375 s, from 0.125 straight to the end at 0.5. The
        // event at 0.25 is jumped over and must still be called, once.
        host.Step(Frame);
        Assert.Equal(-1f, animator.Transform.LocalPosition.X, 4);
        Assert.Equal(1, receiver.Count("Shot_rocket"));
    }

    [Fact]
    public void Bool_and_float_parameters_switch_states()
    {
        var host = new HeadlessHost();
        var controller = new AnimatorController();
        // A state may have no clip; it then only marks where the machine is.
        controller.AddState("still", null);
        controller.AddState("rolling", new AnimationClip("roll", WrapMode.Loop) { Length = 1f });
        controller.AddState("broken", null);
        controller.AddTransition("still", "rolling").WhenGreater("speed", 0.1f);
        controller.AddTransition("rolling", "still").WhenLess("speed", 0.1f);
        controller.AddTransition(AnimatorController.AnyState, "broken").WhenBool("broken", true);
        var animator = new SceneObject("Wheel").AddComponent<Animator>();
        animator.Controller = controller;

        // "speed" has not been set yet and must not count as greater than 0.1, so the machine
        // stays put.
        host.Step(Frame);
        Assert.True(animator.IsInState("still"));
        animator.SetFloat("speed", 1.5f);
        host.Step(Frame);
        Assert.True(animator.IsInState("rolling"));
        animator.SetFloat("speed", 0f);
        host.Step(Frame);
        Assert.True(animator.IsInState("still"));
        animator.SetBool("broken", true);
        // The bool stays true, so the condition from any state holds through all three frames and
        // "broken" must remain current. Having no clip, it shows no progress.
        host.StepFrames(3, Frame);
        Assert.True(animator.IsInState("broken"));
        Assert.Equal(0f, animator.NormalizedTime);
    }

    [Fact]
    public void Play_enters_a_state_at_once_and_reenabling_starts_over_in_the_default_state()
    {
        var host = new HeadlessHost();
        var (animator, _) = MakeGun();
        animator.Play("collect");
        Assert.True(animator.IsInState("collect"));
        // Play writes the clip's first pose straight away, so the scale is 0 before a frame has
        // run. One frame then covers a quarter of the 0.5 s clip.
        Assert.Equal(0f, animator.Transform.LocalScale.X);
        host.Step(Frame);
        Assert.Equal(0.25f, animator.Transform.LocalScale.X, 4);

        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        // Again no frame is needed: reactivating drops "collect" and enters the start state
        // directly.
        Assert.True(animator.IsInState("idle"));
    }
}
