using System.Numerics;
using Quarn;
using static Game.Content.UiKit;

namespace Game.Content;

/// <summary>
/// The match screen's template. The top corners (340 × 200 reference units each, left and right of the
/// score bar) stay free for the kill feed.
/// </summary>
static class HudContent
{
    static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    static readonly Vector2 BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    /// <summary>The corners kept free for the kill feed, in reference units from the top corners.</summary>
    public static readonly Vector2 KillFeedArea = new(340f, 200f);

    public static SceneObject Build()
    {
        var root = ScreenRoot("GameMenuInGame", 5);
        var hud = root.AddComponent<MenuInGame>();
        var panel = Fill(root.Transform, "HudPanel");
        hud.guiMain = panel.SceneObject;
        var buttons = new List<SceneObject>();
        var slides = new List<TweenPosition>();

        // Score bar: quit, team 1, clock, team 2, pause.
        var topBar = Fill(panel, "TopBar");
        slides.Add(SlideIn(topBar, new Vector2(0f, 180f)));
        var teamKill = Fill(topBar, "HUD_TeamKill");
        hud.HUD_TeamKill = teamKill.SceneObject;
        var plate1 = Place(teamKill, "Team1", Top, new Vector2(-150, -14), new Vector2(120, 66));
        AddImage(plate1, Art("hud_score_1"), Color.White);
        hud.teamKill_txt_score_team_1 = Label(plate1, "Score", "0", HeadingSize + 6, TextMain);
        var clock = Place(teamKill, "Clock", Top, new Vector2(0, -10), new Vector2(160, 74));
        AddImage(clock, Art("hud_clock"), Color.White);
        hud.teamKill_txt_timeClock = Label(clock, "Time", Utils.ConvertSecondToString(120, TIME_FORMAT.SHORT), HeadingSize + 6, TextMain);
        var plate2 = Place(teamKill, "Team2", Top, new Vector2(150, -14), new Vector2(120, 66));
        AddImage(plate2, Art("hud_score_2"), Color.White);
        hud.teamKill_txt_score_team_2 = Label(plate2, "Score", "0", HeadingSize + 6, TextMain);
        buttons.Add(IconButton(topBar, "ButQuit", "close", "red", Top, new Vector2(-262, -18), 62).SceneObject);
        buttons.Add(IconButton(topBar, "ButPause", "pause", "gray", Top, new Vector2(262, -18), 62).SceneObject);

        // Warnings and results in the middle.
        // The warning sits on a dark plate so it reads over any ground, below the kill feed's corners; the plate
        // shows while the text does.
        var zonePlate = AddImage(Place(panel, "OutOfZonePlate", Center, new Vector2(0, 100), new Vector2(820, 68)), Art("hud_clock"), new Color(1f, 1f, 1f, 0.9f));
        hud.textOutOfZone = LabelAt(panel, "TextOutOfZone", "OUT OF THE ARENA! GET BACK IN!", HeadingSize + 4, Hex(0xff5a4e), Center, new Vector2(0, 100), new Vector2(780, 60));
        hud.textOutOfZone.SceneObject.SetActive(false);
        var follow = zonePlate.SceneObject.AddComponent<ShowWith>();
        follow.target = hud.textOutOfZone.SceneObject;
        follow.graphic = zonePlate;
        zonePlate.Enabled = false;
        // While the player's fighter is down: who did it and when it is back.
        // Above the middle, where the camera keeps the fighters, and below the score bar.
        var death = Place(panel, "DeathNotice", Center, new Vector2(0, 190), new Vector2(560, 110));
        AddImage(death, Art("hud_clock"), new Color(1f, 1f, 1f, 0.9f));
        // The notice lives on the panel: it switches its own plate on and off.
        var notice = panel.SceneObject.AddComponent<DeathNotice>();
        notice.txtKiller = LabelAt(death, "TxtKiller", "", HeadingSize, Hex(0xff7a6e), Top, new Vector2(0, -10), new Vector2(520, 46));
        notice.txtCountdown = LabelAt(death, "TxtCountdown", "", BodySize + 2, TextMain, Bottom, new Vector2(0, 12), new Vector2(520, 40));
        notice.panel = death.SceneObject;
        death.SceneObject.SetActive(false);
        hud.gameWin = Banner(panel, "GameWin", "banner_win", "VICTORY!");
        hud.gameLoss = Banner(panel, "GameLoss", "banner_loss", "DEFEAT");
        hud.gameDraw = Banner(panel, "GameDraw", "banner_draw", "DRAW");

        // Combo count, right of centre; the outline copy sits under the label.
        hud.text_ComboOutLine = LabelAt(panel, "TextComboOutline", "", TitleSize, UiKit.Outline, new Vector2(1f, 0.5f), new Vector2(-78, 58), new Vector2(160, 64), outline: false);
        hud.text_Combo = LabelAt(panel, "TextCombo", "", TitleSize, Accent, new Vector2(1f, 0.5f), new Vector2(-80, 60), new Vector2(160, 64));

        // Joystick, bottom left.
        var left = Fill(panel, "BottomLeft");
        slides.Add(SlideIn(left, new Vector2(-420f, 0f)));
        var stickArea = Place(left, "Joystick", BottomLeft, new Vector2(56, 48), new Vector2(230, 230));
        AddImage(stickArea, Art("joystick_base"), Color.White, raycast: true);
        var stick = stickArea.SceneObject.AddComponent<Joystick>();
        var knob = Place(stickArea, "Knob", Center, Vector2.Zero, new Vector2(104, 104));
        AddImage(knob, Art("joystick_knob"), Color.White);
        stick.Knob = knob;
        hud.joystick = stick;

        // Aim-and-shoot button and power bar, bottom right.
        var right = Fill(panel, "BottomRight");
        slides.Add(SlideIn(right, new Vector2(420f, 0f)));
        var aim = Place(right, "BtnAimAndShot", BottomRight, new Vector2(-56, 48), new Vector2(210, 210));
        AddImage(aim, Art("btn_aim_shoot"), Color.White, raycast: true);
        hud.btnAimAndShot = aim.SceneObject.AddComponent<AirmAndShotButton>();
        var power = Place(right, "PowerBar", BottomRight, new Vector2(-61, 276), new Vector2(200, 28));
        AddImage(power, Art("power_bar_back"), Color.White);
        var fill = Fill(power, "Fill", 4, 4, 4, 4);
        var fillImage = AddImage(fill, Art("power_bar_fill"), Color.White);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        LabelAt(power, "Caption", "POWER", SmallSize - 2, TextSoft, Top, new Vector2(0, 24), new Vector2(200, 22));
        hud.bar_power = power.SceneObject.AddComponent<BarFill>();
        hud.bar_power.img = fillImage;
        var touch = panel.SceneObject.AddComponent<TouchControls>();
        touch.parts = [stickArea.SceneObject, aim.SceneObject];
        touch.powerBar = power.SceneObject;

        // Score, best and bucks, bottom centre, on a plate so they read over any ground. Each group's caption
        // ends and its value begins a little either side of the group's centre.
        var info = Place(panel, "ScoreInfo", Bottom, new Vector2(0, 10), new Vector2(540, 46));
        AddImage(info, Art("hud_clock"), new Color(1f, 1f, 1f, 0.85f));
        hud.txtScore = InfoGroup(info, -180, "SCORE", "TxtScore", TextMain);
        hud.textBest = InfoGroup(info, 0, "BEST", "TextBest", Accent);
        Picture(info, "BuckIcon", Art("icon_buck"), Center, new Vector2(180 - 22, 0), new Vector2(30, 30));
        hud.textBuck = LabelAt(info, "TextBuck", "0", BodySize, TextMain, Center, new Vector2(180 + 47, 0), new Vector2(86, 36), TextAnchor.MiddleLeft);

        // Retry panel.
        var retry = Fill(panel, "UIRetry");
        AddImage(retry, null, Dim, raycast: true);
        var dialog = Panel(retry, "Dialog", Center, Vector2.Zero, new Vector2(560, 360));
        LabelAt(dialog.RectTransform, "Title", "MATCH OVER", HeadingSize, Accent, Top, new Vector2(0, -30), new Vector2(480, 48));
        LabelAt(dialog.RectTransform, "ScoreCaption", "SCORE", BodySize, TextSoft, Center, new Vector2(-110, 40), new Vector2(180, 36));
        hud.txtScore_retry = LabelAt(dialog.RectTransform, "TxtScoreRetry", "0", TitleSize, TextMain, Center, new Vector2(-110, -4), new Vector2(180, 56));
        LabelAt(dialog.RectTransform, "BestCaption", "BEST", BodySize, TextSoft, Center, new Vector2(110, 40), new Vector2(180, 36));
        hud.txtBestScore_retry = LabelAt(dialog.RectTransform, "TxtBestScoreRetry", "0", TitleSize, Accent, Center, new Vector2(110, -4), new Vector2(180, 56));
        buttons.Add(TextButton(dialog.RectTransform, "btnRetry", "RETRY", "green", Bottom, new Vector2(-120, 30), new Vector2(210, 74)).SceneObject);
        buttons.Add(TextButton(dialog.RectTransform, "btnBack", "HOME", "blue", Bottom, new Vector2(120, 30), new Vector2(210, 74)).SceneObject);
        hud.UIRetry = retry.SceneObject;
        retry.SceneObject.SetActive(false);

        // Loading overlay: fades out when loading ends.
        var loading = Fill(panel, "ObjLoading");
        loading.SceneObject.AddComponent<CanvasGroup>();
        AddImage(loading, null, Backdrop with { a = 1f }, raycast: true);
        LabelAt(loading, "Caption", "LOADING...", HeadingSize, TextMain, Center, new Vector2(0, 40), new Vector2(400, 50));
        var barBack = Place(loading, "Bar", Center, new Vector2(0, -20), new Vector2(520, 30));
        AddImage(barBack, Art("power_bar_back"), Color.White);
        var bar = AddImage(Fill(barBack, "Fill", 4, 4, 4, 4), Art("power_bar_fill"), Color.White);
        bar.Type = ImageType.Filled;
        hud.imgLoadingbar = bar;
        var fade = loading.SceneObject.AddComponent<TweenAlpha>();
        fade.From = 1f;
        fade.To = 0f;
        fade.Duration = 0.4f;
        fade.Enabled = false;
        fade.OnFinished.AddPersistentListener(hud, nameof(MenuInGame.HideLoading));
        hud.twATransitionLoadingOff = fade;
        hud.objLoading = loading.SceneObject;
        loading.SceneObject.SetActive(false);

        hud.pauseScreen = BuildPause(root.Transform, panel.SceneObject);
        hud.buttons = [.. buttons];
        hud.twPList = [.. slides];
        return root;
    }

    /// <summary>A caption and its value, side by side about a point of the score plate.</summary>
    static Text InfoGroup(RectTransform plate, float x, string caption, string valueName, Color valueColor)
    {
        LabelAt(plate, valueName + "Caption", caption, SmallSize, TextSoft, Center, new Vector2(x - 48, 0), new Vector2(84, 36), TextAnchor.MiddleRight);
        return LabelAt(plate, valueName, "0", BodySize, valueColor, Center, new Vector2(x + 47, 0), new Vector2(86, 36), TextAnchor.MiddleLeft);
    }

    static SceneObject Banner(Transform parent, string name, string art, string text)
    {
        var rt = Place(parent, name, Center, new Vector2(0, 40), new Vector2(600, 160));
        AddImage(rt, Art(art), Color.White);
        var label = Label(rt, "Label", text, TitleSize + 16, TextMain);
        label.RectTransform.Stretch(40, 30, 40, 30);
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>
    /// The pause screen: a sibling of the HUD's panel. The HUD stays in view under it with the score bar
    /// undimmed, so the clock and the scores read while paused; a clear plate over the bar keeps its buttons
    /// from being pressed.
    /// </summary>
    static MenuPause BuildPause(Transform root, SceneObject hudPanel)
    {
        var holder = Fill(root, "PauseScreen");
        var pause = holder.SceneObject.AddComponent<MenuPause>();
        var panel = Fill(holder, "PausePanel");
        AddImage(Fill(panel, "Dim", 0, 0, 0, ScoreBarHeight), null, Dim, raycast: true);
        AddImage(Place(panel, "BarGuard", Top, Vector2.Zero, new Vector2(700, ScoreBarHeight)), null, Color.Clear, raycast: true);
        var dialog = Panel(panel, "Dialog", Center, new Vector2(0, -30), new Vector2(480, 400));
        LabelAt(dialog.RectTransform, "Title", "PAUSED", TitleSize, Accent, Top, new Vector2(0, -30), new Vector2(400, 56));
        var resume = TextButton(dialog.RectTransform, "ButResume", "RESUME", "green", Center, new Vector2(0, 40), new Vector2(280, 76));
        var settings = TextButton(dialog.RectTransform, "ButSettings", "SETTINGS", "blue", Center, new Vector2(0, -50), new Vector2(280, 64), BodySize + 2);
        var quit = TextButton(dialog.RectTransform, "ButQuitMatch", "QUIT MATCH", "red", Bottom, new Vector2(0, 26), new Vector2(280, 64), BodySize + 2);
        pause.buttons = [resume.SceneObject, settings.SceneObject, quit.SceneObject];
        pause.guiMain = panel.SceneObject;
        pause.keepVisible = hudPanel;
        return pause;
    }

    /// <summary>The height of the score bar's strip at the top, in reference units.</summary>
    public const float ScoreBarHeight = 100f;
}
