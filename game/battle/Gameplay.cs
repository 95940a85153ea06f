using Quarn;

namespace Game;

/// <summary>The top-level state machine of the game scene.</summary>
public partial class Gameplay : SingletonMono<Gameplay>
{
    public enum State { Home = 0, Begin = 1, Run = 2, Pause = 3, Resume = 4, End = 5 }

    /// <summary>The fixed step handed to the match every frame.</summary>
    public static float deltaTime = 0.02f;

    public State cur_state = State.Home;

    public void SwitchToState(State toState) => cur_state = toState;

    public void QuitGame() { }
}
