using System.Collections;
using Quarn;
using Vorn;

namespace Game;

/// <summary>
/// The top-level state machine of the game scene. While a match runs it hands the match one fixed step of
/// 0.02 per frame, whatever the frame took, so fighters move the same at any frame rate.
/// </summary>
public class Gameplay : SingletonMono<Gameplay>
{
    public enum State { Home = 0, Begin = 1, Run = 2, Pause = 3, Resume = 4, End = 5 }

    /// <summary>The fixed step handed to the match every frame.</summary>
    public static float deltaTime = 0.02f;

    public State cur_state = State.Home;

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        SoundManager.PlayMusic_BGM_Home(true);
        // Demo runs play match after match on their own, each scene load starting the next.
        if (LaunchOptions.Current.Autoplay) StartSequence(AutoplayBegin());
    }

    // One frame later, so the menus have been built and the start screen pushed, as a player would find them.
    System.Collections.IEnumerator AutoplayBegin()
    {
        yield return null;
        // As a player would: the start button also settles the name ("Your name" when none was typed).
        if (cur_state == State.Home) MenuStart.Instance.ClickButton("ButStart");
    }

    protected override void Update()
    {
        if (cur_state == State.Run) GameControl.Instance?.UpdateGame(deltaTime);
    }

    public void SwitchToState(State toState)
    {
        cur_state = toState;
        switch (toState)
        {
            case State.Begin:
                StartSequence(doBegin());
                break;
            case State.Run:
                SoundManager.PlayMusic_BGM_Play(true);
                MenuInGame.Instance.Show(true);
                break;
            case State.End:
                StartSequence(BackToHome());
                break;
        }
    }

    IEnumerator doBegin()
    {
        MenuStart.Instance.Hide();
        SoundManager.PlayMusic_BGM_Home(false);
        GameControl.Instance?.StartGame();
        CameraShakeControl.Instance?.StartGame();
        StateMachine.Instance?.PushState(MenuInGame.Instance, true);
        SwitchToState(State.Run);
        yield break;
    }

    IEnumerator BackToHome()
    {
        SceneManager.LoadScene(0);
        yield break;
    }

    public void QuitGame()
    {
        GameControl.Instance?.CheckBestScore();
        SceneManager.LoadScene(0);
    }
}
