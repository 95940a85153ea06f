/*
 * Runs the start screen: StartGame loads the saved choices and draws them, and ClickButton handles
 * the buttons by object name. A choice usually changes a value, stores it and calls the matching
 * Display method, so that screen and store agree. On the first run QuickStartGame opens a name
 * prompt; while it is up, Update serves only the prompt, and CloseNamePrompt stores the answer.
 * Otherwise Enter acts as the start button, provided nothing lies over this screen.
 */
using System.Globalization;
using Quarn;
using Vorn;

namespace Game;

/// <summary>
/// The first screen and the bottom of the stack: fighter body, arena, name, control mode, sound, best score,
/// and the ways to the tutorial, the shop, the leaderboard and the social actions. Every choice is saved at once.
/// </summary>
public class MenuStart : IState<MenuStart>
{
    public const string OfflineMessage = "You need connect internet!";
    /// <summary>
    /// SaveChoose stores this for an empty field, while IsRealName refuses it in the prompt. The
    /// comparison trims but heeds case: " Your name " is refused, "your name" is accepted.
    /// </summary>
    public const string DefaultName = "Your name";

    public SceneObject? changeNameUI;
    public SceneObject? tank;
    public Button? btnNextChangeName;
    public InputField? textNameMainCharacter2;
    public TweenPosition? twPmenuhome;
    public SceneObject[] buttons = [];
    public Image? imageButtonSound;
    public Sprite? spriteSoundOn, spriteSoundOff;
    public InputField? textNameMainCharacter;
    public Text? textBestScore;

    /// <summary>The player's most kills in one match, beside the best score; its plate hides while 0.</summary>
    public Text? textBestKills;
    public Text? textControlMode;
    /// <summary>
    /// Indices into ArenaList and tankList, and into the name arrays beside them, whose order must
    /// match. The arrow buttons keep them in range by wrapping.
    /// </summary>
    public int arenaID, tankID;
    public SceneObject[] ArenaList = [];
    public SceneObject[] tankList = [];

    /// <summary>The names under the previews ("Grass", "Scout", ...), one per entry of the lists.</summary>
    public string[] arenaNames = [], tankNames = [];
    public Text? textArenaName, textTankName;

    /// <summary>The prompt's count of letters against the field's limit, shown as the player types.</summary>
    public Text? textNameCount;

    /// <summary>The last match's outcome, shown after its reload; its holder hides before the first match.</summary>
    public Text? textLastResult;
    public SceneObject? lastResult;

    /// <summary>
    /// The order matters: the data and both indices are read before the Display calls that draw
    /// from them, and LoadSound runs before DisplaySound reads isSoundOn.
    /// </summary>
    public void StartGame()
    {
        ScreenButtons.Wire(buttons, ClickButton);
        LevelEditor.Instance.LoadLocalConfig();
        GameData.LoadData();
        arenaID = GameData.Get_IndexArena();
        tankID = GameData.Get_IndexTank();
        SoundManager.Instance?.LoadSound();
        DisplaySound();
        DisplayControl();
        DisplayTank();
        DisplayArena();
        UpdateBestScore();
        UpdateBestKills();
        if (textNameMainCharacter != null) textNameMainCharacter.Text = GameData.saveData.name;
        ShowLastResult();
        // Invoked by name after half a second, so the name prompt opens over a screen that is
        // already drawn.
        Invoke(nameof(QuickStartGame), 0.5f);
    }

    protected override void Update()
    {
        // Returning here keeps an Enter meant for the prompt from also starting a match.
        if (changeNameUI.IsAlive() && changeNameUI.ActiveInHierarchy)
        {
            UpdateNamePrompt();
            return;
        }
        // PLAY is the default button: Enter starts a match, unless it ends an edit of the name field.
        if (Input.GetKeyDown(Key.Enter) && IsTopScreen && !fieldFocused) ClickButton("ButStart");
    }

    /// <summary>
    /// Noted after Update, so the next Update sees the focus of the frame before. An Enter that
    /// ends the edit may already have cleared the live focus, and would otherwise start a match.
    /// </summary>
    protected override void LateUpdate() => fieldFocused = textNameMainCharacter is { IsFocused: true };

    [NonSerialized] bool fieldFocused;

    /// <summary>
    /// Being on top of the stack is not enough: ShowConfirm lays the warning panel over this screen
    /// without pushing it, so the panel and the social dialog are tested separately.
    /// </summary>
    bool IsTopScreen => ReferenceEquals(StateMachine.Instance?.CurrentState, this) && IsShowing && !WarningPanelUI.Instance.IsShowing
        && !Vorn.Social.SocialClient.IsDialogOpen;

    // OK works while the prompt holds a real name, Enter submits it, and the count shows the limit coming.
    void UpdateNamePrompt()
    {
        string text = textNameMainCharacter2?.Text ?? "";
        bool real = IsRealName(text);
        if (btnNextChangeName != null) btnNextChangeName.Interactable = real;
        if (textNameCount != null && textNameMainCharacter2 != null)
        {
            // Counts text elements, not chars: a letter followed by a combining accent is two
            // chars but counts as 1. Five letters with a limit of 12 show "5 / 12"; a limit of 0
            // leaves the count blank.
            int limit = textNameMainCharacter2.CharacterLimit, used = new System.Globalization.StringInfo(text).LengthInTextElements;
            textNameCount.Value = limit > 0 ? used.ToString(CultureInfo.InvariantCulture) + " / " + limit.ToString(CultureInfo.InvariantCulture) : "";
            textNameCount.Color = limit > 0 && used >= limit ? LimitColor : CountColor;
        }
        // Goes through ClickButton so that Enter and the OK button share one path, click sound
        // included.
        if (real && Input.GetKeyDown(Key.Enter)) ClickButton("btnNextChangeName");
    }

    static readonly Color WinColor = new(0.45f, 0.85f, 0.4f, 1f), LossColor = new(1f, 0.48f, 0.43f, 1f);
    /// <summary>
    /// CountColor also colours a drawn result in ShowLastResult.
    /// </summary>
    static readonly Color LimitColor = new(0.96f, 0.71f, 0.18f, 1f), CountColor = new(0.72f, 0.75f, 0.83f, 1f);

    /// <summary>A name the prompt accepts: not blank and not the placeholder's words.</summary>
    public static bool IsRealName(string text) => !string.IsNullOrWhiteSpace(text) && text.Trim() != DefaultName;

    /// <summary>Shows how the last match ended, kept across its reload.</summary>
    public void ShowLastResult()
    {
        // Null until there is a result; the holder is then hidden and the text left alone.
        var last = MatchSummary.LastResult;
        lastResult?.SetActive(last != null);
        if (last is not { } r || textLastResult == null) return;
        textLastResult.Value = r.Describe();
        // 3 to 1 for Team1 gives WinColor, 1 to 3 gives LossColor and 2 to 2 gives CountColor.
        textLastResult.Color = r.Team1 > r.Team2 ? WinColor : r.Team1 < r.Team2 ? LossColor : CountColor;
    }

    /// <summary>
    /// The cases must match the names of the objects in buttons, and Update passes two of them as
    /// literals. An unknown name only plays the click.
    /// </summary>
    public void ClickButton(string button)
    {
        switch (button)
        {
            case "ButStart":
                // The name is stored before the match begins, as typing in the main field does not
                // save it.
                SaveChoose();
                Gameplay.Instance?.SwitchToState(Gameplay.State.Begin);
                break;
            case "ButTutorial":
                StateMachine.Instance?.PushState(MenuTutorial.Instance, true);
                break;
            case "ButLeaderboard":
                if (Online()) StateMachine.Instance?.PushState(MenuLeaderboard.Instance, true);
                else ShowOffline();
                break;
            case "ButFacebook":
                if (Online()) FacebookController.Instance.LoginFB(null);
                else ShowOffline();
                break;
            case "ButSound":
                SoundManager.Instance?.ChangeSoundState();
                // Redraws after the switch, because the icon follows the new isSoundOn.
                DisplaySound();
                break;
            case "ButInvite":
                if (Online()) MenuInviteFacebook.Instance?.AppInvite();
                else ShowOffline();
                break;
            case "ButShop":
                StateMachine.Instance?.PushState(MenuShop.Instance, true);
                break;
            case "ButControlMode":
                // Swaps 0 and 1; any other stored value goes to 0.
                GameData.SaveControlMode(GameData.Get_ControlMode() == 0 ? 1 : 0);
                DisplayControl();
                break;
            case "btn_next_arena_R":
                // With an empty list the remainder below would divide by zero.
                if (ArenaList.Length == 0) break;
                // With three arenas, index 2 goes to 3 % 3 = 0.
                arenaID = (arenaID + 1) % ArenaList.Length;
                GameData.Save_IndexArena(arenaID);
                DisplayArena();
                break;
            case "btn_next_arena_L":
                if (ArenaList.Length == 0) break;
                arenaID--;
                // In C# -1 % 3 is -1, so stepping left wraps by hand: with three arenas, 0 becomes
                // -1 and then 2.
                if (arenaID < 0) arenaID = ArenaList.Length - 1;
                GameData.Save_IndexArena(arenaID);
                DisplayArena();
                break;
            case "btn_next_tank_R":
                if (tankList.Length == 0) break;
                tankID = (tankID + 1) % tankList.Length;
                // MenuShop.IndexChar falls back on this stored index when there is no match
                // controller, so it also decides whose equipment the shop shows.
                GameData.Save_IndexTank(tankID);
                DisplayTank();
                break;
            case "btn_next_tank_L":
                // Without this an empty list would store -1.
                if (tankList.Length == 0) break;
                tankID--;
                if (tankID < 0) tankID = tankList.Length - 1;
                GameData.Save_IndexTank(tankID);
                DisplayTank();
                break;
            case "btnNextChangeName":
                // Tested here too, because the prompt's other checks only set whether the button
                // can be pressed.
                if (IsRealName(textNameMainCharacter2?.Text ?? "")) CloseNamePrompt();
                break;
            case "ButSettings":
                StateMachine.Instance?.PushState(MenuSettings.Instance, true);
                break;
            case "ButQuitGame":
                Application.Quit();
                break;
        }
        SoundManager.Play_Click();
    }

    /// <summary>Any kind of network counts (carrier data or local network).</summary>
    static bool Online() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// There are no callbacks and no Cancel, so OK merely closes the panel.
    /// </summary>
    static void ShowOffline() => WarningPanelUI.Instance.ShowConfirm(OfflineMessage, null, null, false);

    public void Show()
    {
        if (twPmenuhome == null) return;
        // Rewinds first, so that each showing plays the whole movement; Hide plays the same tween
        // backwards.
        twPmenuhome.ResetToBeginning();
        twPmenuhome.PlayForward();
    }

    public void Hide() => twPmenuhome?.PlayReverse();

    /// <summary>
    /// Only ever enables the button; UpdateNamePrompt also disables it, every frame the prompt is
    /// up.
    /// </summary>
    public void OnEndEditName()
    {
        if (IsRealName(textNameMainCharacter2?.Text ?? "") && btnNextChangeName != null) btnNextChangeName.Interactable = true;
    }

    /// <summary>
    /// Only a text of length 0 is replaced by DefaultName. The name goes both to saveData, which
    /// StartGame reads for the field, and to the store.
    /// </summary>
    public void SaveChoose()
    {
        string text = textNameMainCharacter?.Text ?? "";
        string name = text.Length > 0 ? text : DefaultName;
        GameData.saveData.name = name;
        GameData.Save_Name(name);
    }

    public void QuickStartGame()
    {
        if (GameData.GetData_Int("changename") != 0) return;
        // Set when the prompt opens, not when it is answered, so the prompt is offered just once.
        GameData.SaveData_Int("changename", 1);
        changeNameUI?.SetActive(true);
        // The preview is hidden behind the prompt until CloseNamePrompt brings it back.
        tank?.SetActive(false);
        textNameMainCharacter2?.ActivateInputField();
    }

    /// <summary>
    /// Expects a name that has passed IsRealName, as its caller checks; trimming therefore cannot
    /// leave it empty.
    /// </summary>
    void CloseNamePrompt()
    {
        changeNameUI?.SetActive(false);
        tank?.SetActive(true);
        GameData.saveData.name = (textNameMainCharacter2?.Text ?? "").Trim();
        if (textNameMainCharacter != null) textNameMainCharacter.Text = GameData.saveData.name;
        // Stores what the main field holds after the assignment above, or the trimmed name if
        // there is no such field.
        GameData.Save_Name(textNameMainCharacter?.Text ?? GameData.saveData.name);
    }

    public void DisplaySound()
    {
        var sound = SoundManager.Instance;
        // Without a SoundManager the sound counts as on.
        bool on = sound?.isSoundOn ?? true;
        if (imageButtonSound != null && spriteSoundOff != null && spriteSoundOn != null)
            imageButtonSound.Sprite = on ? spriteSoundOn : spriteSoundOff;
        // The argument is true while sound is on, whatever the method's name suggests.
        sound?.TurnMusicOff(on);
    }

    public void DisplayControl()
    {
        if (textControlMode != null) textControlMode.Value = GameData.Get_ControlMode() != 0 ? "Hardcore" : "Control 1";
    }

    public void DisplayTank()
    {
        // Exactly the entry at tankID is shown; an index outside the list hides them all.
        for (int i = 0; i < tankList.Length; i++) tankList[i]?.SetActive(i == tankID);
        // The cast turns a negative index into a huge number, -1 into 4294967295, so one
        // comparison rejects both ends. A missing name shows as blank.
        if (textTankName != null) textTankName.Value = (uint)tankID < (uint)tankNames.Length ? tankNames[tankID] : "";
    }

    public void DisplayArena()
    {
        for (int i = 0; i < ArenaList.Length; i++) ArenaList[i]?.SetActive(i == arenaID);
        if (textArenaName != null) textArenaName.Value = (uint)arenaID < (uint)arenaNames.Length ? arenaNames[arenaID] : "";
    }

    public void UpdateBestScore()
    {
        if (textBestScore == null) return;
        int best = GameData.Get_BestScore();
        // The label sits inside a small plate; hiding the plate hides both.
        var holder = textBestScore.Transform.Parent?.SceneObject.Name == "BestScore" ? textBestScore.Transform.Parent.SceneObject : textBestScore.SceneObject;
        // The parent is hidden only if it is named "BestScore", otherwise just the label, so
        // renaming the plate changes what disappears. At 0 the old text stays, unseen.
        holder.SetActive(best != 0);
        if (best != 0) textBestScore.Value = best.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateBestKills()
    {
        if (textBestKills == null) return;
        int best = GameData.Get_BestKills();
        // Here the parent is switched whatever its name; a label without a parent stays visible.
        textBestKills.Transform.Parent?.SceneObject.SetActive(best != 0);
        if (best != 0) textBestKills.Value = best.ToString(CultureInfo.InvariantCulture);
    }
}
