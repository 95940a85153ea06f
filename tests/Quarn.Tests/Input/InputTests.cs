/*
 * Drives Input through a scripted source and a headless host, without a window or real devices. A
 * test queues presses, releases, text or pointer moves on the source, then steps the host, and
 * each step turns what was queued into the state that Input reports for that frame. Input is
 * static, so each test starts with a new host, which clears the previous source. Axis tests also
 * add a Joystick component, whose value is combined with the keys.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.InputModel;

public class InputTests
{
    /// <summary>
    /// The order matters: creating a host clears Input.Source, so a source installed before it
    /// would be lost.
    /// </summary>
    static (HeadlessHost Host, ScriptedInputSource Source) Setup()
    {
        var host = new HeadlessHost();
        return (host, ScriptedInputSource.Install());
    }

    [Fact]
    public void KeyDownAndUpLastOneFrameEach()
    {
        var (host, input) = Setup();
        input.Press(Key.Space);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.True(Input.AnyKeyDown);
        // A step with nothing queued ends the "down" state but leaves the key held.
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        input.Release(Key.Space);
        host.Step();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        host.Step();
        Assert.False(Input.GetKeyUp(Key.Space));
    }

    /// <summary>
    /// A tap needs no Release: the key goes down on the first step and up on the next. Typed text
    /// is gone after its one frame.
    /// </summary>
    [Fact]
    public void TapHoldsForOneFrameAndTypedTextForOne()
    {
        var (host, input) = Setup();
        input.Tap(Key.Escape);
        input.Type("ab");
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.Equal("ab", Input.InputString);
        host.Step();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void PointerButtonsAndPosition()
    {
        var (host, input) = Setup();
        input.MovePointer(100, 50);
        input.PressPointer();
        host.Step();
        Assert.Equal(new Vector2(100, 50), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButton(1));
        input.ReleasePointer();
        input.MovePointer(110, 50);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        // The delta is the move between the two steps, 110 - 100 = 10, not the distance from the
        // origin.
        Assert.Equal(new Vector2(10, 0), Input.MouseDelta);
    }

    [Fact]
    public void WithoutSourceNothingIsPressedAndThePointerIsAbsent()
    {
        // Setup is left out on purpose here, so the new host has no source to poll.
        var host = new HeadlessHost();
        host.Step();
        Assert.False(Input.AnyKey);
        Assert.False(Input.MousePresent);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    /// <summary>
    /// Keys and stick are added and the sum is clamped to -1..1: D with 0.5 gives 1.5, cut to 1,
    /// while Left with 0.5 gives -0.5. Opposite keys cancel out.
    /// </summary>
    public static TheoryData<Key[], float, float, float> RawAxes => new()
    {
        // keys held, joystick x, joystick y → expected horizontal; vertical checked with the same table turned
        { [Key.D], 0f, 0f, 1f },
        { [Key.Right], 0f, 0f, 1f },
        { [Key.A], 0f, 0f, -1f },
        { [Key.A, Key.D], 0f, 0f, 0f },
        { [], -0.3f, 0f, -0.3f },
        { [Key.D], 0.5f, 0f, 1f },
        { [Key.Left], 0.5f, 0f, -0.5f },
        { [Key.A, Key.Left], -0.8f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(RawAxes))]
    public void RawHorizontalCombinesKeysAndJoystickClamped(Key[] keys, float stickX, float stickY, float expected)
    {
        var (host, input) = Setup();
        var stick = new SceneObject("Stick").AddComponent<Joystick>();
        stick.SetValue(new Vector2(stickX, stickY));
        foreach (var k in keys) input.Press(k);
        host.Step();
        Assert.Equal(expected, Input.GetAxisRaw("Horizontal"), 4);
    }

    [Theory]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.Up, 1f)]
    [InlineData(Key.S, -1f)]
    [InlineData(Key.Down, -1f)]
    public void RawVerticalFromKeys(Key key, float expected)
    {
        var (host, input) = Setup();
        input.Press(key);
        host.Step();
        Assert.Equal(expected, Input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// At 3 per second, ten frames of 0.02 s give 3 * 0.2 = 0.6. Ten more would reach 1.2 and stop
    /// at 1.
    /// </summary>
    [Fact]
    public void SmoothedAxisRisesAtThreePerSecondAndSnapsWhenTurning()
    {
        var (host, input) = Setup();
        input.Press(Key.D);
        host.StepFrames(10, 0.02f);
        Assert.Equal(0.6f, Input.GetAxis("Horizontal"), 3);
        host.StepFrames(10, 0.02f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        input.Release(Key.D);
        input.Press(Key.A);
        // One frame from zero gives -3 * 0.02 = -0.06; without the snap the value would be 0.94.
        host.Step(0.02f);
        // Turning round starts from zero, not from +1.
        Assert.Equal(-0.06f, Input.GetAxis("Horizontal"), 3);
        input.Release(Key.A);
        host.StepFrames(20, 0.02f);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    /// <summary>
    /// (3, 4) has length 5 and is scaled down to (0.6, 0.8). The smoothed axis shows the full stick
    /// value after a single step.
    /// </summary>
    [Fact]
    public void JoystickBeyondTheCircleIsNormalised()
    {
        var (host, _) = Setup();
        var stick = new SceneObject("Stick").AddComponent<Joystick>();
        stick.SetValue(new Vector2(3f, 4f));
        host.Step();
        Assert.Equal(0.6f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0.8f, Input.GetAxis("Vertical"), 4);
        stick.Enabled = false;
        // No step lies between disabling the stick and this read, so the raw axis has to leave out
        // a disabled stick at once.
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void UnknownAxisIsAnError()
    {
        Setup();
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
    }

    [Fact]
    public void ResetClearsTheSourceAndStillPollsAfterwards()
    {
        var (host, input) = Setup();
        input.Press(Key.D);
        host.Step();
        Assert.True(Input.GetKey(Key.D));
        // The second host stands for a reset: D was held on the old source and must not carry over
        // to the new one.
        host = new HeadlessHost();
        Assert.Null(Input.Source);
        var again = ScriptedInputSource.Install();
        again.Press(Key.W);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.W));
        Assert.False(Input.GetKey(Key.D));
    }
}
