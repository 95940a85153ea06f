using System.Globalization;
using System.Numerics;
using Quarn;

namespace Vorn.Ads;

/// <summary>The client's own drawing kit: canvases above every game screen, laid out for a 1280 × 720 reference.</summary>
internal static class AdWidgets
{
    public static readonly Vector2 Reference = new(1280f, 720f);

    public static SceneObject Root(string name, int sortingOrder)
    {
        var root = new SceneObject(name);
        SceneObject.DontDestroyOnLoad(root);
        UIUtil.Rect(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return root;
    }

    public static Image Image(Transform parent, string name, Sprite? sprite, Color color, bool raycast)
    {
        var rt = UIUtil.CreateChild(name, parent);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Text(Transform parent, string name, string value, int size, TextAnchor alignment)
    {
        var rt = UIUtil.CreateChild(name, parent);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = alignment;
        text.Color = Color.White;
        var outline = rt.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 0f, 0.8f);
        outline.EffectDistance = new Vector2(2f, 2f);
        return text;
    }

    public static Button Button(Image target, Action click)
    {
        var button = target.SceneObject.AddComponent<Button>();
        button.TargetGraphic = target;
        button.OnClick.AddListener(click);
        return button;
    }
}

/// <summary>
/// A full-window interstitial, video or rewarded video over everything. Game time stands still while it
/// shows. A rewarded video counts down in real time, then validates its reward and closes by itself; the
/// others close with their button.
/// </summary>
internal sealed class AdPanelView : Behaviour
{
    public const int SortingOrder = 32000;

    AdService service = null!;
    AdRecord ad = null!;
    AdKind kind;
    string tag = "";
    AdClientOptions options = null!;
    float timeScaleBefore = 1f;
    float remaining;
    bool closed;

    public Text? Countdown { get; private set; }
    public Button? CloseButton { get; private set; }
    public Button? CreativeButton { get; private set; }
    public AdKind Kind => kind;
    public string AdTag => tag;
    public float Remaining => remaining;

    public static AdPanelView Open(AdService service, AdRecord ad, AdKind kind, string tag, AdClientOptions options)
    {
        var root = AdWidgets.Root("AdPanel", SortingOrder);
        var view = root.AddComponent<AdPanelView>();
        view.service = service;
        view.ad = ad;
        view.kind = kind;
        view.tag = tag;
        view.options = options;
        view.Build(root.Transform);
        view.timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        view.remaining = kind == AdKind.RewardedVideo ? Math.Max(0f, options.RewardSeconds) : 0f;
        view.ShowCountdown();
        return view;
    }

    void Build(Transform root)
    {
        // The backdrop takes every pointer press, so nothing of the game below reacts while the ad is up.
        var backdrop = AdWidgets.Image(root, "Backdrop", null, new Color(0.02f, 0.02f, 0.03f, 0.96f), raycast: true);
        backdrop.RectTransform.Stretch();

        var creative = AdWidgets.Image(root, "Creative", service.Creative(ad, kind), Color.White, raycast: true);
        creative.PreserveAspect = true;
        creative.RectTransform.Stretch(90, 70, 90, 90);
        CreativeButton = AdWidgets.Button(creative, () => service.Click(ad, kind, tag));

        var label = AdWidgets.Text(root, "AdLabel", kind == AdKind.Interstitial ? "AD" : "VIDEO AD", 22, TextAnchor.MiddleLeft);
        label.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24, -20), new Vector2(200, 44));

        var name = AdWidgets.Text(root, "AdName", ad.name + "  —  tap to learn more", 24, TextAnchor.MiddleCenter);
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(900, 44));

        if (kind == AdKind.RewardedVideo)
        {
            Countdown = AdWidgets.Text(root, "Countdown", "", 30, TextAnchor.MiddleCenter);
            Countdown.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(700, 50));
        }
        else
        {
            var close = AdWidgets.Image(root, "AdClose", null, new Color(0.12f, 0.12f, 0.14f, 0.92f), raycast: true);
            close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-20, -16), new Vector2(64, 64));
            var cross = AdWidgets.Text(close.Transform, "Label", "X", 34, TextAnchor.MiddleCenter);
            cross.RectTransform.Stretch();
            CloseButton = AdWidgets.Button(close, Close);
        }
    }

    void ShowCountdown()
    {
        if (Countdown == null) return;
        int seconds = (int)MathF.Ceiling(remaining);
        Countdown.Value = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }

    protected override void Update()
    {
        if (closed) return;
        // Back closes an interstitial or a video, as the phone's back button does; a rewarded video plays on.
        if (kind != AdKind.RewardedVideo)
        {
            if (Input.GetKeyDown(Key.Escape)) Close();
            return;
        }
        // Game time is stopped; the video plays in real time.
        remaining = Math.Max(0f, remaining - Time.UnscaledDeltaTime);
        ShowCountdown();
        if (remaining <= 0f) Finish(new AdReward(options.RewardName, options.RewardAmount, tag, true));
    }

    public void Close() => Finish(null);

    void Finish(AdReward? reward)
    {
        if (closed) return;
        closed = true;
        RestoreTime();
        Destroy(SceneObject);
        service.Closed(kind, tag, reward);
    }

    void RestoreTime()
    {
        // Only undo our own pause: a time scale someone set meanwhile stays.
        if (Time.TimeScale == 0f) Time.TimeScale = timeScaleBefore;
    }

    protected override void OnDestroy()
    {
        if (!closed)
        {
            closed = true;
            RestoreTime();
        }
    }
}

/// <summary>
/// The banner: centred on the bottom or top edge, its size the network's for the kind of banner, narrowed
/// where it would reach the corners the game keeps for its controls.
/// </summary>
internal sealed class AdBannerView : Behaviour
{
    public const int SortingOrder = 31000;

    AdClientOptions options = null!;
    RectTransform plate = null!;
    BannerSize size;
    BannerPosition position;

    public BannerPosition Position => position;
    public bool Showing => plate.SceneObject.ActiveSelf;
    public RectTransform Plate => plate;

    public static AdBannerView Create(AdService service, AdRecord ad, BannerSize size, AdClientOptions options)
    {
        var root = AdWidgets.Root("AdBanner", SortingOrder);
        var view = root.AddComponent<AdBannerView>();
        view.options = options;
        view.size = size;
        var image = AdWidgets.Image(root.Transform, "Banner", service.Creative(ad, AdKind.Banner), Color.White, raycast: true);
        AdWidgets.Button(image, () => service.Click(ad, AdKind.Banner, AdClient.DefaultTag));
        // The advertiser's name over the creative, and the mark every ad carries.
        var name = AdWidgets.Text(image.Transform, "AdName", ad.name, 20, TextAnchor.MiddleLeft);
        name.RectTransform.Stretch(14, 0, 0, 0);
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 10;
        name.ResizeTextMaxSize = 20;
        var mark = AdWidgets.Text(image.Transform, "AdLabel", "AD", 12, TextAnchor.UpperRight);
        mark.RectTransform.Stretch(0, 0, 6, 4);
        view.plate = image.RectTransform;
        view.plate.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>The size of a banner in reference units.</summary>
    public static Vector2 SizeOf(BannerSize size, float edgeWidth) => size switch
    {
        BannerSize.Large => new Vector2(320, 100),
        BannerSize.Medium => new Vector2(300, 250),
        BannerSize.Full => new Vector2(468, 60),
        BannerSize.Leaderboard => new Vector2(728, 90),
        BannerSize.SmartPortrait => new Vector2(edgeWidth, 50),
        BannerSize.SmartLandscape => new Vector2(edgeWidth, 32),
        _ => new Vector2(320, 50),
    };

    public void ShowAt(BannerPosition at, BannerSize bannerSize)
    {
        position = at;
        size = bannerSize;
        plate.SceneObject.SetActive(true);
        Layout();
    }

    public void Resize(BannerSize bannerSize)
    {
        size = bannerSize;
        Layout();
    }

    public void Hide() => plate.SceneObject.SetActive(false);

    protected override void LateUpdate() => Layout();

    void Layout()
    {
        var canvas = GetComponent<Canvas>();
        float width = canvas != null && canvas.ScaleFactor > 0f ? Screen.Width / canvas.ScaleFactor : AdWidgets.Reference.X;
        float free = Math.Max(120f, width - 2f * options.EdgeReserve);
        var want = SizeOf(size, free);
        // Narrowed to the free middle of the edge, the height follows so the creative keeps its shape.
        var fit = want.X > free ? want * (free / want.X) : want;
        var anchor = position == BannerPosition.Top ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        plate.Place(anchor, anchor, Vector2.Zero, fit);
    }
}
