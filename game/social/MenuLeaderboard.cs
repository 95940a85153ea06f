using System.Collections;
using System.Globalization;
using Quarn;
using Vorn;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;
using Vorn.Sdk.Models;
using Vorn.Sdk.Models.Facebook;
using Vorn.Sdk.Utils;
using Vorn.Social;

namespace Game;

/// <summary>
/// The leaderboard screen: the global board from the backend, the friends board from Facebook and the board of
/// most kills in one match. Lists stay in memory, so coming back to a tab shows them at once; the backend boards
/// are fetched again when their list is 60 s old. Once a list is shown its pictures load one row after the
/// other, and a board is not fetched again until the last one has been tried. It also posts the best scores.
/// </summary>
public class MenuLeaderboard : IState<MenuLeaderboard>
{
    public static string TAG = "MenuLeaderboard";
    public static string _leaderboard = "leaderboard";

    /// <summary>The backend board of the most kills in one match.</summary>
    public const string KillsLeaderboard = "kills";

    public const float RefreshSeconds = 60f;

    /// <summary>The stored Facebook id, read straight from the store (the SDK's own copy carries its environment's prefix).</summary>
    public const string FacebookIdKey = "FaceBookUserID";

    public const string EmptyText = "No scores yet";
    public const string UnreachableText = "The leaderboard cannot be reached right now: try again in a minute.";

    public SceneObject[] buttons = [];
    public TabUI[] buttonTabs = [];
    public UIDataGrid? leaderboardFacebookDataGrid;
    public UIDataGrid? leaderboardGlobalDataGrid;
    public UIDataGrid? leaderboardKillsDataGrid;
    public Sprite? spriteAvatar;
    public SceneObject? menuLoading;
    public SceneObject? menuLoginButton;

    /// <summary>The look of each board, by <see cref="TypeLeaderboard"/>: its page, and the note of an empty board.</summary>
    public SceneObject[] pages = [];
    public SceneObject[] emptyNotes = [];

    /// <summary>On the friends page: how a logged-out player logs in.</summary>
    public SceneObject? loginNote;

    public bool isLoadingFacebook;
    public bool isLoadingGlobal;
    public bool isLoadingKills;
    public List<VornUILeaderboardEntry> leaderboardGlobalList = [];
    public List<VornUILeaderboardEntry> leaderboardFacebookList = [];
    public List<VornUILeaderboardEntry> leaderboardKillsList = [];
    public float time;
    public float timeKills;

    [NonSerialized] TypeLeaderboard shown;
    // Per board: a list was asked for and has not come; a list has come at least once.
    [NonSerialized] readonly bool[] waitingList = new bool[3], answered = new bool[3], failed = new bool[3];
    // Top reads of one board wait while the controller reads the other's top page: it drops a second one.
    [NonSerialized] readonly List<TypeLeaderboard> waitingTopReads = [];
    [NonSerialized] bool killsCaughtUp;

    /// <summary>The board whose page shows.</summary>
    public TypeLeaderboard Shown => shown;

    public void StartGame() => ScreenButtons.Wire(buttons, ClickButton);

    public override void onEnter()
    {
        base.onEnter();
        CatchUpKills();
        ShowGlobalLeaderboard();
    }

    protected override void Update()
    {
        if (waitingTopReads.Count == 0 || VornLeaderboardController.Instance.IsLoading(VornLeaderboardType.Top)) return;
        var type = waitingTopReads[0];
        waitingTopReads.RemoveAt(0);
        SendTopRead(type);
    }

    void ClickButton(string button)
    {
        switch (button)
        {
            case "ButClose":
                StateMachine.Instance?.PopState();
                break;
            case "ButTabGlobal":
                ShowGlobalLeaderboard();
                break;
            case "ButTabFriend":
                if (SocialClient.IsLoggedIn) ShowFacebookLeaderboard();
                // Nothing to fetch; the page tells how to log in.
                else ShowPage(TypeLeaderboard.Facebook);
                break;
            case "ButTabKills":
                ShowKillsLeaderboard();
                break;
        }
        SoundManager.Play_Click();
    }

    void ShowGlobalLeaderboard() => ShowBackendBoard(TypeLeaderboard.Global);

    void ShowKillsLeaderboard() => ShowBackendBoard(TypeLeaderboard.Kills);

    void ShowBackendBoard(TypeLeaderboard type)
    {
        ShowTab();
        ShowPage(type);
        var list = ListOf(type);
        float last = type == TypeLeaderboard.Kills ? timeKills : time;
        if (list.Count > 0 && last != 0 && Time.RealtimeSinceStartup - last < RefreshSeconds)
        {
            ShowResultOnLeaderboard(list, type);
            return;
        }
        if (type == TypeLeaderboard.Kills) timeKills = Time.RealtimeSinceStartup;
        else time = Time.RealtimeSinceStartup;
        GetTopLeaderboardEntries(type);
    }

    void ShowFacebookLeaderboard()
    {
        ShowTab();
        ShowPage(TypeLeaderboard.Facebook);
        if (leaderboardFacebookList.Count > 0)
        {
            ShowResultOnLeaderboard(leaderboardFacebookList, TypeLeaderboard.Facebook);
            return;
        }
        GetFacebookLeaderboard();
    }

    /// <summary>Every tab shows its button and hides its marker; <see cref="ShowPage"/> then marks the shown one.</summary>
    void ShowTab()
    {
        foreach (var tab in buttonTabs)
        {
            tab.button?.SetActive(true);
            tab.menu?.SetActive(false);
        }
    }

    /// <summary>The look of the shown board: its tab marked and unclickable, its page up, its loading indicator and notes.</summary>
    void ShowPage(TypeLeaderboard type)
    {
        shown = type;
        for (int i = 0; i < buttonTabs.Length; i++)
        {
            buttonTabs[i].menu?.SetActive(i == (int)type);
            var tabButton = buttonTabs[i].button?.GetComponent<Button>();
            if (tabButton != null) tabButton.Interactable = i != (int)type;
        }
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == (int)type);
        ShowLoading(waitingList[(int)type]);
        RefreshNotes();
    }

    void RefreshNotes()
    {
        bool loggedOut = shown == TypeLeaderboard.Facebook && !SocialClient.IsLoggedIn;
        loginNote?.SetActive(loggedOut);
        for (int i = 0; i < emptyNotes.Length; i++)
        {
            var type = (TypeLeaderboard)i;
            bool empty = answered[i] && !waitingList[i] && ListOf(type).Count == 0 && !(type == TypeLeaderboard.Facebook && loggedOut);
            emptyNotes[i]?.SetActive(empty);
            // An error is told apart from a board nobody is on yet.
            var hint = emptyNotes[i]?.Transform.Find("Hint")?.SceneObject.GetComponent<Text>();
            var unreachable = emptyNotes[i]?.Transform.Find("Unreachable")?.SceneObject;
            hint?.SceneObject.SetActive(!failed[i]);
            unreachable?.SetActive(failed[i]);
        }
    }

    void ShowLoading(bool getActive) => menuLoading?.SetActive(getActive);

    void GetTopLeaderboardEntries(TypeLeaderboard type)
    {
        VornLogger.Log(TAG, type == TypeLeaderboard.Kills ? "GetKillsLeaderboardEntries" : "GetTopLeaderboardEntries");
        if (IsLoading(type)) return;
        SetLoading(type, true);
        waitingList[(int)type] = true;
        if (shown == type) ShowLoading(true);
        RefreshNotes();
        if (!SdkRunning)
        {
            // Without the SDK (its start-up is the program's) there is no backend to ask: the board shows empty.
            Log.Info(TAG + ": the SDK is not started in this run; the board stays empty");
            OnBackendBoard(new VornApiLeaderboardResult(NoSdkAnswer, null), type);
            return;
        }
        if (VornLeaderboardController.Instance.IsLoading(VornLeaderboardType.Top)) waitingTopReads.Add(type);
        else SendTopRead(type);
    }

    const string NoSdkAnswer = "{\"error\":\"the SDK is not started\"}";

    static bool SdkRunning => SdkLaunch.Enabled || VornApi.isAuthenticated;

    void SendTopRead(TypeLeaderboard type) =>
        VornLeaderboardController.Instance.GetTopLeadboardEntries(type == TypeLeaderboard.Kills ? KillsLeaderboard : _leaderboard, 0,
            type == TypeLeaderboard.Kills ? OnGetKillsLeaderboardEntries : OnGetTopLeaderboardEntries);

    void OnGetTopLeaderboardEntries(VornApiLeaderboardResult result)
    {
        VornLogger.Log(TAG, "OnGetTopLeaderboardEntries---------------------");
        VornLogger.Log(TAG, "OnGetTopLeaderboardEntries = " + result.ResponseText);
        OnBackendBoard(result, TypeLeaderboard.Global);
    }

    void OnGetKillsLeaderboardEntries(VornApiLeaderboardResult result)
    {
        VornLogger.Log(TAG, "OnGetKillsLeaderboardEntries = " + result.ResponseText);
        OnBackendBoard(result, TypeLeaderboard.Kills);
    }

    void OnBackendBoard(VornApiLeaderboardResult result, TypeLeaderboard type)
    {
        // The answer may come after a scene reload took this screen away.
        if (!this.IsAlive()) return;
        var list = result.Entries.Select(e => new VornUILeaderboardEntry
        {
            facebookId = e.facebookId,
            leaderboardId = e.leaderboardId,
            userId = e.userId,
            username = e.username,
            rank = e.rank,
            value = e.value,
            avatar = spriteAvatar,
        }).ToList();
        if (type == TypeLeaderboard.Kills) leaderboardKillsList = list;
        else leaderboardGlobalList = list;
        failed[(int)type] = result.Error;
        Answered(type);
        ShowResultOnLeaderboard(list, type);
        StartSequence(loopGetAllPicture(list, type));
    }

    void GetFacebookLeaderboard()
    {
        VornLogger.Log(TAG, "GetFacebookLeaderboard");
        if (isLoadingFacebook) return;
        ShowLoading(true);
        isLoadingFacebook = true;
        waitingList[(int)TypeLeaderboard.Facebook] = true;
        RefreshNotes();
        VornLeaderboardController.Instance.GetFacebookLeaderboard(OnGetFacebookLeaderboard);
    }

    void OnGetFacebookLeaderboard(FacebookUserScore[] userScores)
    {
        VornLogger.Log(TAG, "OnGetFacebookLeaderboard");
        if (!this.IsAlive()) return;
        leaderboardFacebookList = userScores.Select((s, i) => new VornUILeaderboardEntry
        {
            facebookId = s.user?.id ?? "",
            leaderboardId = "",
            userId = "",
            username = s.user?.name ?? "",
            rank = i + 1,
            value = s.score,
            avatar = spriteAvatar,
        }).ToList();
        Answered(TypeLeaderboard.Facebook);
        ShowResultOnLeaderboard(leaderboardFacebookList, TypeLeaderboard.Facebook);
        StartSequence(loopGetAllPicture(leaderboardFacebookList, TypeLeaderboard.Facebook));
    }

    // The indicator stays while the board on show is still being fetched.
    void Answered(TypeLeaderboard type)
    {
        waitingList[(int)type] = false;
        answered[(int)type] = true;
        ShowLoading(waitingList[(int)shown]);
    }

    void ShowResultOnLeaderboard(List<VornUILeaderboardEntry> getEntries, TypeLeaderboard getTypeLeaderboard)
    {
        var grid = GridOf(getTypeLeaderboard);
        if (grid != null)
        {
            grid.StartGame(getEntries.Count);
            string storedId = Prefs.GetString(FacebookIdKey, "");
            for (int i = 0; i < getEntries.Count && i < grid.listButtons.Count; i++)
            {
                var item = grid.listButtons[i].GetComponent<UIDataGridItem>();
                if (item != null) ShowRow(item, getEntries[i], getTypeLeaderboard, storedId);
            }
        }
        RefreshNotes();
    }

    void ShowRow(UIDataGridItem item, VornUILeaderboardEntry entry, TypeLeaderboard type, string storedId)
    {
        if (item.textUserName != null) item.textUserName.Value = entry.username.Length > 0 ? entry.username : "Player";
        if (item.textScore != null) item.textScore.Value = entry.value.ToString(CultureInfo.InvariantCulture);
        if (item.imageAvatar != null) item.imageAvatar.Sprite = entry.avatar;
        if (item.textRank != null) item.textRank.Value = "#" + entry.rank.ToString(CultureInfo.InvariantCulture);
        bool mine = IsPlayer(entry, storedId);
        if (mine)
        {
            // The best shown so far is kept; the player's row is painted whatever it was before, since rows are
            // reused and another board or another place in the list may have painted it white.
            if (type == TypeLeaderboard.Kills) GameLeaderboard.kills = Math.Max(GameLeaderboard.kills, entry.value);
            else if (entry.value > GameLeaderboard.score) GameLeaderboard.score = entry.value;
        }
        var color = mine ? item.colorOfMainUser : Color.White;
        if (item.textUserName != null) item.textUserName.Color = color;
        if (item.textScore != null) item.textScore.Color = color;
        if (item.textRank != null) item.textRank.Color = color;
        if (item.imagebg != null) item.imagebg.Color = mine ? PlayerRowColor : OtherRowColor;
    }

    static readonly Color PlayerRowColor = new(0.3f, 0.21f, 0.05f, 0.95f), OtherRowColor = new(0.1f, 0.13f, 0.2f, 0.85f);

    /// <summary>
    /// The player's row: the stored Facebook id (never the empty one), the logged-in Facebook account, or on the
    /// backend boards the installed backend user.
    /// </summary>
    static bool IsPlayer(VornLeaderboardEntry entry, string storedId)
    {
        if (entry.facebookId.Length > 0)
        {
            if (entry.facebookId == storedId) return true;
            if (entry.facebookId == SocialClient.CurrentAccessToken?.UserId) return true;
        }
        return entry.userId.Length > 0 && VornApi.isAuthenticated && entry.userId == VornApi.Transport.UserId;
    }

    IEnumerator loopGetAllPicture(List<VornUILeaderboardEntry> data, TypeLeaderboard getTypeLeaderboard)
    {
        yield return null;
        var facebook = VornFacebook.Instance;
        for (int i = 0; i < data.Count; i++)
        {
            var grid = GridOf(getTypeLeaderboard);
            if (grid == null || i >= grid.listButtons.Count) break;
            var image = grid.listButtons[i].GetComponent<UIDataGridItem>()?.imageAvatar;
            if (image == null) continue;
            yield return StartSequence(facebook.GetPhotoSequence(image, data[i].facebookId, VornFacebook.DEFAULT_PICTURE_SIZE));
            if (image.IsAlive()) data[i].avatar = image.Sprite;
        }
        SetLoading(getTypeLeaderboard, false);
    }

    /// <summary>Called by the match on a new best score and after a Facebook login.</summary>
    public static void PostScore(int getScore)
    {
        Log.Info("getScore :" + getScore.ToString(CultureInfo.InvariantCulture));
        PostScoreGlobal(getScore);
    }

    static void PostScoreGlobal(int getScore)
    {
        if (getScore > 0 && SocialClient.IsLoggedIn) VornLeaderboardController.Instance.SetLeaderboardScore(getScore, _leaderboard, true, true);
    }

    /// <summary>
    /// Posts the player's most kills in one match to the backend board (the board keeps the best, so posting the
    /// same value again does no harm). Not to Facebook: it holds one score per player, the friends board's.
    /// </summary>
    public static void PostKills(int kills)
    {
        if (kills <= 0 || !VornApi.isAuthenticated) return;
        VornLeaderboardController.Instance.SetLeaderboardScore(kills, KillsLeaderboard, true, false);
    }

    // A best made before the backend user was installed reaches the board the first time the screen opens.
    void CatchUpKills()
    {
        if (killsCaughtUp || !VornApi.isAuthenticated) return;
        killsCaughtUp = true;
        PostKills(GameData.Get_BestKills());
    }

    List<VornUILeaderboardEntry> ListOf(TypeLeaderboard type) => type switch
    {
        TypeLeaderboard.Facebook => leaderboardFacebookList,
        TypeLeaderboard.Kills => leaderboardKillsList,
        _ => leaderboardGlobalList,
    };

    UIDataGrid? GridOf(TypeLeaderboard type) => type switch
    {
        TypeLeaderboard.Facebook => leaderboardFacebookDataGrid,
        TypeLeaderboard.Kills => leaderboardKillsDataGrid,
        _ => leaderboardGlobalDataGrid,
    };

    bool IsLoading(TypeLeaderboard type) => type switch
    {
        TypeLeaderboard.Facebook => isLoadingFacebook,
        TypeLeaderboard.Kills => isLoadingKills,
        _ => isLoadingGlobal,
    };

    void SetLoading(TypeLeaderboard type, bool loading)
    {
        switch (type)
        {
            case TypeLeaderboard.Facebook: isLoadingFacebook = loading; break;
            case TypeLeaderboard.Kills: isLoadingKills = loading; break;
            default: isLoadingGlobal = loading; break;
        }
    }
}
