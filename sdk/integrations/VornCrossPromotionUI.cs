using System.Collections;
using System.Numerics;
using Quarn;
using Vorn.Social;
using Vorn.Sdk.Models;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Integrations;

/// <summary>A picture fetched for the view; null when there is none.</summary>
public delegate void OnGetImage(Texture2D? texture);

/// <summary>
/// The full-screen view of one promotion: its picture or looping video for the window's orientation, the
/// install and close buttons where the promotion puts them. Each show takes the promotion at the rotation
/// index and moves the index on. Pictures are cached in the data folder under "CrossPromoCache/Collection/".
/// Closing lets the ad banner back and destroys the view for the rest of the run.
/// </summary>
public class VornCrossPromotionUI : VornSingletonPersistent<VornCrossPromotionUI>
{
    public static string TAG = "VornCrossPromotionUI";
    public const int DEFAULT_BUTTON_MARGIN = 20;
    const string CacheFolder = "CrossPromoCache";
    const string CollectionFolder = CacheFolder + "/Collection";

    static bool _isAvailable;
    static bool _bannerReady;
    static IVornBannerAds? _bannerAds;

    static VornCrossPromotionUI() => Engine.OnReset(() =>
    {
        _isAvailable = false;
        _bannerReady = false;
        _bannerAds = null;
        _logAppEvent = null;
    });

    // Set in the template.
    [SerializeField] internal SceneObject? _bannerPanel;
    public RectTransform? content;
    [SerializeField] internal RawImage? _crossPromoImage;
    [SerializeField] internal Button? _crossPromoButton;
    [SerializeField] internal Button? _closeBtn;
    [SerializeField] internal Button? _installBtn;

    VideoPlayer? _videoPlayer;
    AudioSource? _audioSource;
    Texture2D? _renderTexture;

    /// <summary>
    /// The ads policy's banner, registered by the game's ads policy when it starts; while it is there (and,
    /// for a scene component, alive) the view hides the banner as it shows and shows it again as it closes.
    /// </summary>
    public static IVornBannerAds? BannerAds
    {
        get => _bannerAds is Component c && !c.IsAlive() ? null : _bannerAds;
        set => _bannerAds = value;
    }

    static Action<string>? _logAppEvent;

    /// <summary>Where the view's app events go: the Facebook client's log-app-event (no value, no parameters), unless set here; null goes back to it.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static Action<string> LogAppEvent
    {
        get => _logAppEvent ?? (name => SocialClient.LogAppEvent(name));
        set => _logAppEvent = value;
    }

    public static bool IsAvailable => _isAvailable;

    /// <summary>Set once an image promotion has been put on screen.</summary>
    public static bool BannerReady => _bannerReady;

    /// <summary>The cache's root folder; made, with its "Collection/" folder, when it is missing.</summary>
    public static string CrossPromoCache
    {
        get
        {
            if (!DataFolder.DirectoryExists(CacheFolder)) DataFolder.CreateDirectory(CollectionFolder);
            return Application.PersistentDataPath + "/" + CacheFolder + "/";
        }
    }

    /// <summary>Whether the panel is up and seen (a video's panel is seen from its first frame on).</summary>
    public bool IsShowing => _bannerPanel.IsAlive() && _bannerPanel.ActiveSelf && _bannerPanel.GetComponent<CanvasGroup>() is not { Alpha: 0 };

    /// <summary>The surface the picture or video is on, for checks of what is shown.</summary>
    public RawImage? Surface => _crossPromoImage;

    public Button? CloseButton => _closeBtn;
    public Button? InstallButton => _installBtn;
    public VideoPlayer? Player => _videoPlayer;

    static bool IsPortrait => Screen.Height > Screen.Width;

    protected override void Start()
    {
        _isAvailable = true;
        _closeBtn?.OnClick.AddListener(OnCloseButtonClicked);
        _installBtn?.OnClick.AddListener(OnInstallClicked);
        _crossPromoButton?.OnClick.AddListener(OnInstallClicked);
        if (_crossPromoButton != null) ExtendRectTransformConfig.SetPivotPosition(_crossPromoButton, ButtonPivotPosition.MiddleCenter, 0, 0);
        SetUpForOrientation();
    }

    /// <summary>The canvas, content and surface sizes of the window's orientation.</summary>
    void SetUpForOrientation()
    {
        bool portrait = IsPortrait;
        if (GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
            // The smaller ratio: the same scale as matching the width (landscape) or the height (portrait)
            // whenever the whole view fits that way, and a smaller one when the window is wider (or taller)
            // than the reference, so the close button never leaves the screen.
            scaler.ScreenMatchMode = ScreenMatchMode.Expand;
            scaler.ReferenceResolution = portrait ? new Vector2(750, 1334) : new Vector2(1334, 750);
            scaler.MatchWidthOrHeight = portrait ? 1 : 0;
        }
        if (content != null) content.SizeDelta = portrait ? new Vector2(750, 1334) : new Vector2(1334, 750);
        if (_crossPromoImage != null) _crossPromoImage.RectTransform.SizeDelta = portrait ? new Vector2(700, 1244) : new Vector2(1244, 700);
    }

    public void ShowCrossPromo()
    {
        var crossPromo = VornCrossPromo.Instance;
        int n = crossPromo.XPromos.Count;
        VornLogger.Log(TAG, "ShowCrossPromo count = " + n);
        if (n == 0)
        {
            VornLogger.Log(TAG, "No advertisements currently enabled");
            return;
        }
        // The desktop window may have changed shape since start-up.
        SetUpForOrientation();
        if (crossPromo.CurrentXPromoIndex < 0 || crossPromo.CurrentXPromoIndex >= n) crossPromo.CurrentXPromoIndex = 0;
        VornLogger.Log(TAG, "Current CurrentXPromoIndex = " + crossPromo.CurrentXPromoIndex);
        crossPromo.CurrentXPromo = crossPromo.XPromos[crossPromo.CurrentXPromoIndex];
        LoadCrossPromo();
        crossPromo.CurrentXPromoIndex = crossPromo.CurrentXPromoIndex + 1 < n ? crossPromo.CurrentXPromoIndex + 1 : 0;
        VornLogger.Log(TAG, "Next CurrentAdvertisementIndex = " + crossPromo.CurrentXPromoIndex);
    }

    void LoadCrossPromo()
    {
        if (VornCrossPromo.Instance.CurrentXPromo?.assets is not { Length: > 0 } layouts) return;
        string orientation = IsPortrait ? "portrait" : "landscape";
        var layout = layouts.FirstOrDefault(l => l != null && l.orientation == orientation);
        if (layout == null || string.IsNullOrEmpty(layout.assetId)) return;
        var asset = layout.xpromo;
        switch (asset?.type)
        {
            case "image":
                ShowImage(asset.assetUrl);
                break;
            case "video":
                StartSequence(PlayVideo(asset.assetUrl, true));
                break;
            default:
                return;
        }
        SetupInstallButton(layout.installButton);
        SetupCloseButton(layout.closeButton);
    }

    static int MarginOf(VornXPromoButton button) => button.margin == 0 ? DEFAULT_BUTTON_MARGIN : button.margin;

    void SetupInstallButton(VornXPromoButton? installButton)
    {
        if (installButton == null || _installBtn == null) return;
        SetInstallBtnImage(installButton.assetUrl);
        int m = MarginOf(installButton);
        switch (installButton.position)
        {
            case "top-center": ExtendRectTransformConfig.SetPivotPosition(_installBtn, ButtonPivotPosition.TopCenter, 0, -m); break;
            case "middle-center": ExtendRectTransformConfig.SetPivotPosition(_installBtn, ButtonPivotPosition.MiddleCenter, 0, 0); break;
            case "bottom-center": ExtendRectTransformConfig.SetPivotPosition(_installBtn, ButtonPivotPosition.BottomCenter, 0, m); break;
        }
    }

    void SetupCloseButton(VornXPromoButton? closeButton)
    {
        if (closeButton == null || _closeBtn == null) return;
        SetCloseBtnImage(closeButton.assetUrl);
        int m = MarginOf(closeButton);
        switch (closeButton.position)
        {
            case "top-left": ExtendRectTransformConfig.SetPivotPosition(_closeBtn, ButtonPivotPosition.TopLeft, m, -m); break;
            case "top-right": ExtendRectTransformConfig.SetPivotPosition(_closeBtn, ButtonPivotPosition.TopRight, -m, -m); break;
            case "bottom-left": ExtendRectTransformConfig.SetPivotPosition(_closeBtn, ButtonPivotPosition.BottomLeft, m, m); break;
            case "bottom-right": ExtendRectTransformConfig.SetPivotPosition(_closeBtn, ButtonPivotPosition.BottomRight, -m, m); break;
        }
    }

    void SetInstallBtnImage(string url) => SetButtonImage(_installBtn, url);

    void SetCloseBtnImage(string url)
    {
        VornLogger.Log(TAG, "SetCloseBtnImage = " + url);
        SetButtonImage(_closeBtn, url);
    }

    /// <summary>The picture on the button's raw image at its own size; the template's label gives way to it.</summary>
    void SetButtonImage(Button? button, string url)
    {
        if (string.IsNullOrEmpty(url) || button == null) return;
        GetImage(url, texture =>
        {
            if (texture == null || !button.IsAlive() || button.GetComponent<RawImage>() is not { } picture) return;
            picture.Texture = texture;
            picture.Color = Color.White;
            UIUtil.Rect(button.SceneObject).SizeDelta = new Vector2(texture.Width, texture.Height);
            foreach (var child in button.Transform.Children) child.SceneObject.SetActive(false);
        });
    }

    void ShowImage(string url)
    {
        try
        {
            GetImage(url, texture =>
            {
                if (texture == null || _crossPromoImage == null) return;
                StopVideo();
                _bannerReady = true;
                _crossPromoImage.Texture = texture;
                SetSeen(true);
                Show();
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            VornLogger.Error(TAG, "ShowImage error = " + e.Message);
        }
    }

    IEnumerator PlayVideo(string url, bool looping)
    {
        VornLogger.Log(TAG, "PlayVideo");
        if (_crossPromoImage == null) yield break;
        var surface = _crossPromoImage.SceneObject;
        if (_videoPlayer == null)
        {
            _audioSource = surface.AddComponent<AudioSource>();
            _audioSource.PlayOnAwake = false;
            _videoPlayer = surface.AddComponent<VideoPlayer>();
            _videoPlayer.PlayOnAwake = false;
            _videoPlayer.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            _videoPlayer.EnableAudioTrack(0, true);
            _videoPlayer.SetTargetAudioSource(0, _audioSource);
            _videoPlayer.LoopPointReached += _ => EndReached();
            _videoPlayer.ErrorReceived += (_, _) => OnVideoError();
            _videoPlayer.PrepareCompleted += _ => SetSeen(true);
        }
        // The surface's render texture, at the surface's size for the orientation in force.
        var size = _crossPromoImage.RectTransform.SizeDelta;
        int width = Math.Max(2, (int)size.X), height = Math.Max(2, (int)size.Y);
        if (_renderTexture == null || _renderTexture.Width != width || _renderTexture.Height != height)
            _renderTexture = new Texture2D(width, height, name: "CrossPromoVideo");
        _videoPlayer.Stop();
        _videoPlayer.TargetTexture = _renderTexture;
        _videoPlayer.Url = url;
        _videoPlayer.IsLooping = looping;
        _crossPromoImage.Texture = _renderTexture;
        yield return WaitForEndOfFrame.Instance;
        Log.Info("Done Preparing Video");
        // The panel is up, so the player runs, but unseen until the first frame is in: no empty card, and
        // nothing at all when the video cannot be played.
        SetSeen(false);
        Show();
        _videoPlayer.Play();
    }

    void EndReached() => VornLogger.Log(TAG, "EndReached");

    /// <summary>A video that cannot be played takes the view down again (the player has logged why); it can still show a picture later.</summary>
    void OnVideoError()
    {
        ToggleActive(false);
        BannerAds?.ShowBanner();
    }

    void StopVideo()
    {
        if (_videoPlayer != null && _videoPlayer.Status != VideoPlayerStatus.Idle) _videoPlayer.Stop();
    }

    void GetImage(string url, OnGetImage callback)
    {
        string? name = FileNameOf(url);
        if (LoadCollectionFile(name) is { } bytes && LoadPNG(bytes, name) is { } cached)
        {
            callback(cached);
            return;
        }
        StartSequence(GetImageFromURL(url, callback));
    }

    /// <summary>The cache file's name: the address's last segment, or none when that is not a plain file name.</summary>
    static string? FileNameOf(string url)
    {
        string name = url[(url.LastIndexOf('/') + 1)..];
        return DataFolder.IsSafeFileName(name) ? name : null;
    }

    IEnumerator GetImageFromURL(string url, OnGetImage callback)
    {
        WebRequest request;
        try { request = WebRequest.GetTexture(url); }
        catch (Exception e) when (e is ArgumentException)
        {
            VornLogger.Error(TAG, "Render Image error = " + e);
            callback(null);
            yield break;
        }
        using (request)
        {
            yield return request.Send();
            var texture = request.Texture;
            if (texture != null && texture.Width > 40)
            {
                callback(texture);
                try { SaveCollectionFile(FileNameOf(url), texture.EncodeToPNG()); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    VornLogger.Error(TAG, "Render Image error = " + e);
                }
            }
            else callback(null);
        }
    }

    static byte[]? LoadCollectionFile(string? name)
    {
        if (name == null) return null;
        _ = CrossPromoCache;
        return DataFolder.ReadAllBytes(CollectionFolder + "/" + name);
    }

    static void SaveCollectionFile(string? name, byte[] png)
    {
        if (name == null) return;
        _ = CrossPromoCache;
        DataFolder.WriteAllBytes(CollectionFolder + "/" + name, png);
    }

    /// <summary>A cached file that no longer decodes is fetched again.</summary>
    static Texture2D? LoadPNG(byte[] bytes, string? name) => ImageCodec.DecodeToTexture(bytes, name ?? "");

    void Show()
    {
        BannerAds?.HideBanner();
        ToggleActive(true);
    }

    /// <summary>Shows or hides the panel's content (and its taps) without switching it off.</summary>
    void SetSeen(bool seen)
    {
        if (!_bannerPanel.IsAlive()) return;
        var group = _bannerPanel.GetComponent<CanvasGroup>() ?? _bannerPanel.AddComponent<CanvasGroup>();
        group.Alpha = seen ? 1 : 0;
        group.BlocksRaycasts = seen;
        group.Interactable = seen;
    }

    void ToggleActive(bool active)
    {
        if (_bannerPanel.IsAlive()) _bannerPanel.SetActive(active);
    }

    /// <summary>Closes the view for good.</summary>
    public void Hide()
    {
        StopVideo();
        BannerAds?.ShowBanner();
        ToggleActive(false);
        Destroy(SceneObject);
        _isAvailable = false;
    }

    void OnCloseButtonClicked()
    {
        VornLogger.Log(TAG, "OnCloseButtonClicked");
        try { LogAppEvent("Close Cross Promotion"); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            VornLogger.Error(TAG, "OnCloseButtonClicked ex " + e.Message);
        }
        Hide();
    }

    // The desktop build carries the Android native library's stand-in, so it takes the Android path.
    static bool OnAndroid => Application.Platform == RuntimePlatform.Android || !Application.IsMobilePlatform;

    void OnInstallClicked()
    {
        VornLogger.Log(TAG, "OnInstallClicked");
        var crossPromo = VornCrossPromo.Instance;
        var promo = crossPromo.CurrentXPromo;
        if (promo == null) return;
        string id = "", address = "", appEvent = "";
        if (OnAndroid)
        {
            id = promo.androidPackageName;
            if (!string.IsNullOrEmpty(promo.androidTrackingUrl)) address = promo.androidTrackingUrl;
            appEvent = "Cross Android " + promo.name;
        }
        else if (Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            id = promo.iosAppId;
            if (!string.IsNullOrEmpty(promo.iosTrackingUrl)) address = promo.iosTrackingUrl;
            appEvent = "Cross iOS " + promo.name;
        }
        if (appEvent.Length > 0)
        {
            try { LogAppEvent(appEvent); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                VornLogger.Error(TAG, "LogAppEvent ex " + e.Message);
            }
        }
        VornLogger.Log(TAG, "OnInstallClicked appIdOrPackageName = " + id);
        // Addresses from the backend go only through the engine's opener, which takes http(s) alone.
        if (!string.IsNullOrEmpty(address)) Application.OpenURL(address);
        else if (!string.IsNullOrEmpty(id)) crossPromo.Install(id);
    }
}
