namespace Quarn;

/// <summary>The stages of <see cref="Engine.Tick"/>, in their order.</summary>
public enum FrameStage
{
    Time,
    Physics,
    /// <summary>One physics step; zero or more a frame.</summary>
    PhysicsStep,
    Input,
    Update,
    Sequences,
    LateUpdate,
    PreRender,
    Render,
    EndOfFrame,
    Destruction,
}

/// <summary>Watches a frame from outside: told as each stage begins.</summary>
public interface IFrameProbe
{
    void Enter(FrameStage stage);
}
