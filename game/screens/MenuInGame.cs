/*
 * Translates button names and calls from the match into changes of the HUD's widgets. StartGame
 * wires both button lists to ClickButton, which is where pausing, quitting and the retry panel
 * begin. Pausing and the quit question set the global time scale to 0, and whichever path leaves
 * them has to set it back to 1. Set_Score and plusScore share the two score counters. The loading
 * overlay expects StartLoading, SetLoadingProgress, EndLoading and then HideLoading, in that
 * order.
 */
using System.Collections;
using System.Globalization;
using Quarn;
using Vorn;

namespace Game;

/// <summary>
/// The screen shown during a match: clock and team scores, result banners, the out-of-zone warning, the
/// aim-and-shoot button and power bar, the joystick, pause and quit. The match and the fighters write many
/// of its fields directly.
/// </summary>
public class MenuInGame : IState<MenuInGame>
{
    public AirmAndShotButton? btnAimAndShot;
    public BarFill? bar_power;
    public Image? imgLoadingbar;
    public TweenAlpha? twATransitionLoadingOff;
    public SceneObject[] buttons = [];
    public SceneObject[] buttons2 = [];
    public SceneObject? objLoading;
    public SceneObject? gameWin, gameLoss, gameDraw;
    public Text? txtScore, textBest, textBuck;
    public Text? txtScore_retry, txtBestScore_retry;
    public Text? text_Combo, text_ComboOutLine;
    public Animation? animation_combo, animation_Score;
    public SceneObject? UIRetry;
    public SceneObject? HUD_TeamKill;
    public Text? teamKill_txt_score_team_1, teamKill_txt_score_team_2;
    public Text? teamKill_txt_timeClock;
    public Text? textOutOfZone;
    /// <summary>
    /// The first is what plusScore has counted up to, the second its goal; with 3 and 5 it takes
    /// two steps and stops.
    /// </summary>
    public int currentScoreVisible, cuurentRealScore;
    public TweenPosition[] twPList = [];
    public bool isShow;

    /// <summary>The pause screen that "ButPause" opens; it lives beside the HUD's panel.</summary>
    public MenuPause? pauseScreen;

    /// <summary>The on-screen stick that feeds the axes "Horizontal" and "Vertical".</summary>
    public Joystick? joystick;

    static string D(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void StartGame()
    {
        // Both lists end in the same handler, which tells buttons apart by name alone, so a
        // renamed button needs its case in ClickButton renamed too.
        ScreenButtons.Wire(buttons, ClickButton, log: true);
        ScreenButtons.WireDown(buttons2, ClickButton, log: true);
        if (textBest != null) textBest.Value = D(GameData.Get_BestScore());
        if (textBuck != null) textBuck.Value = D(GameData.Get_Buck());
        pauseScreen?.StartGame();
    }

    public void ClickButton(string button)
    {
        Log.Info(button);
        switch (button)
        {
            case "ButPause":
                Time.TimeScale = 0f;
                // Without a live pauseScreen this falls back to MenuPause.Instance, which finds a
                // pause screen in the scene or creates one.
                StateMachine.Instance?.PushState(pauseScreen.IsAlive() ? pauseScreen : MenuPause.Instance, true);
                break;
            case "ButGameover":
                // No game-over screen exists; the result banners and the reload end a match.
                break;
            case "ButQuit":
                Time.TimeScale = 0f;
                // Time is already frozen here, so both answers must restore it, as QuitYes and
                // QuitNo do.
                WarningPanelUI.Instance.ShowChoice("DO YOU WANT TO QUIT?", QuitYes, QuitNo, "", "");
                break;
            case "BtnScoreBoardOK":
                // Leaves without the question that ButQuit asks.
                QuitYes();
                break;
            case "btnRetry":
                HideRetry();
                break;
            case "btnBack":
                HideRetry();
                Gameplay.Instance?.SwitchToState(Gameplay.State.End);
                break;
        }
        // Runs after the switch, so a name with no case still clicks; only these two stay silent.
        if (button != "BtnLeft" && button != "BtnRight") SoundManager.Play_Click();
    }

    public void Show(bool b)
    {
        foreach (var tw in twPList)
        {
            if (tw == null) continue;
            if (b) tw.PlayForward();
            else tw.PlayReverse();
        }
        isShow = b;
    }

    public void QuitYes()
    {
        // Lifts the freeze that ButQuit set before the quit begins.
        Time.TimeScale = 1f;
        Gameplay.Instance?.QuitGame();
    }

    public void QuitNo()
    {
        Time.TimeScale = 1f;
        StateMachine.Instance?.PopState();
    }

    /// <summary>
    /// Unlike QuitNo, this leaves the screen stack as it is.
    /// </summary>
    public void Quitno() => Time.TimeScale = 1f;

    public void ShowRetry(int score)
    {
        UIRetry?.SetActive(true);
        if (txtScore_retry != null) txtScore_retry.Value = D(score);
        // Takes the larger value, so a new record reads correctly even if it is not stored yet: a
        // score of 120 over a stored 100 shows 120.
        if (txtBestScore_retry != null) txtBestScore_retry.Value = D(Math.Max(score, GameData.Get_BestScore()));
    }

    public void HideRetry() => UIRetry?.SetActive(false);

    public void Retry() => HideRetry();

    public void Set_Score(int value, bool PlayAnimation)
    {
        if (txtScore != null) txtScore.Value = D(value);
        // The animated path changes only the text and leaves both counters alone. The plain path
        // sets both to the same value, which leaves plusScore nothing to count.
        if (PlayAnimation)
        {
            Restart(animation_Score);
            return;
        }
        currentScoreVisible = cuurentRealScore = value;
    }

    public void Set_Buck(int value, bool PlayAnimation)
    {
        if (textBuck != null) textBuck.Value = D(value);
    }

    /// <summary>Counts the shown score up to the real one, one point every 0.05 s of game time.</summary>
    public IEnumerator plusScore()
    {
        int count = 0;
        // The goal is read again on each pass, so raising it during a count extends that count.
        while (currentScoreVisible < cuurentRealScore)
        {
            currentScoreVisible++;
            if (txtScore != null) txtScore.Value = D(currentScoreVisible);
            // The argument grows by 0.08 a point from 0.8: the first point passes 0.8, the sixth
            // 1.2. The count starts over with each run.
            SoundManager.Play_PlusScore(0.8f + count * 0.8f / 10f);
            count++;
            yield return new WaitForSeconds(0.05f);
        }
    }

    public void SetCombo(int combo)
    {
        if (text_ComboOutLine != null) text_ComboOutLine.Value = D(combo);
        if (text_Combo != null) text_Combo.Value = D(combo);
        Restart(animation_combo);
    }

    public void SetPower(float value) => bar_power?.Set(value, 0);

    public void StartLoading()
    {
        objLoading?.SetActive(true);
        // Rewinds the fade, which an earlier EndLoading may have played to its end.
        twATransitionLoadingOff?.ResetToBeginning();
        if (imgLoadingbar != null) imgLoadingbar.FillAmount = 0f;
    }

    public void SetLoadingProgress(float value)
    {
        if (imgLoadingbar != null) imgLoadingbar.FillAmount = value;
    }

    /// <summary>Takes the faded-out loading overlay away so it no longer catches touches.</summary>
    public void HideLoading()
    {
        // Acts only when the fade last ran forward, the way EndLoading plays it, so a rewind or
        // reverse run does not remove the overlay.
        if (twATransitionLoadingOff != null && twATransitionLoadingOff.Direction > 0f) objLoading?.SetActive(false);
    }

    public void EndLoading()
    {
        if (imgLoadingbar != null) imgLoadingbar.FillAmount = 1f;
        // Only starts the fade; the overlay object stays active until HideLoading.
        twATransitionLoadingOff?.PlayForward();
    }

    static void Restart(Animation? animation)
    {
        if (animation == null) return;
        // Stopping first makes a clip that is still playing start again from its beginning, as
        // when two combos follow closely.
        animation.Stop();
        animation.Play();
    }
}
