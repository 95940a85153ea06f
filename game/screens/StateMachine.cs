using Quarn;

namespace Vorn;

/// <summary>The screen stack; the top entry is the screen the player sees. It owns none of its screens.</summary>
public class StateMachine : SingletonMono<StateMachine>
{
    public Stack<IState> stateStack = new();

    public int Count => stateStack.Count;
    public IState? CurrentState => stateStack.Count > 0 ? stateStack.Peek() : null;

    public void PushState(IState state, bool suspendCurrState)
    {
        if (stateStack.Count > 0 && suspendCurrState) stateStack.Peek().onSuspend();
        stateStack.Push(state);
        state.onEnter();
    }

    public void PopState()
    {
        if (stateStack.Count > 0) stateStack.Pop().onExit();
        if (stateStack.Count > 0 && stateStack.Peek().IsAlive()) stateStack.Peek().onResume();
    }

    /// <summary>Empties the stack, then pushes; the loading flag has no effect.</summary>
    public void SwitchState(IState state, bool useLoading)
    {
        while (stateStack.Count > 0)
        {
            var top = stateStack.Pop();
            top.onSuspend();
            top.onExit();
        }
        Push(state);
    }

    public void ReplaceState(IState state)
    {
        if (stateStack.Count > 0)
        {
            var top = stateStack.Pop();
            top.onSuspend();
            top.onExit();
        }
        Push(state);
    }

    /// <summary>Empties the stack without suspending anyone, then pushes.</summary>
    public void RefreshWithState(IState state)
    {
        while (stateStack.Count > 0)
        {
            stateStack.Peek().onExit();
            stateStack.Pop();
        }
        Push(state);
    }

    void Push(IState state)
    {
        stateStack.Push(state);
        state.onEnter();
    }
}
