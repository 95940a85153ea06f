namespace Vorn;

/// <summary>The screen stack; the top entry is the screen the player sees.</summary>
public partial class StateMachine : SingletonMono<StateMachine>
{
    public Stack<IState> stateStack = new();

    public int Count => stateStack.Count;
    public IState? CurrentState => stateStack.Count > 0 ? stateStack.Peek() : null;

    public void PushState(IState state, bool suspendCurrState)
    {
        stateStack.Push(state);
        state.onEnter();
    }

    public void PopState()
    {
        if (stateStack.Count > 0) stateStack.Pop().onExit();
    }
}
