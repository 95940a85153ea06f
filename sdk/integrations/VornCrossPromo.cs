using System.Collections;
using Quarn;
using Vorn.Sdk.Android;
using Vorn.Sdk.Models;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Integrations;

/// <summary>One row of the targeting file: an app whose installation the native side checks.</summary>
[Serializable]
public class XPromoConfigItem
{
    public string scheme = "";
    public string packageName = "";
}

/// <summary>The targeting file: {"configuration": [{"scheme", "packageName"}, ...]}.</summary>
[Serializable]
public class XPromoConfiguration
{
    public XPromoConfigItem[]? configuration;
}

/// <summary>
/// The maker's other apps to promote. The list is ready once two answers are in, the promotions from the
/// backend and the installed apps from the native side; then the installed ones are taken out and the
/// subscribers are told, a late subscriber at once. The view shows one promotion per <see cref="Show"/>.
/// </summary>
public class VornCrossPromo : VornSingletonMonoAutoCreate<VornCrossPromo>
{
    public static new string TAG = "VornCrossPromo";
    public const string CROSS_PROMO_MOLDE = "CrossPromoMolde";

    public delegate void CrossPromoDelegate();

    static string? _xPromoConfigUrl;
    static IVornCrossPromo _crossPromoNative = AndroidCrossPromo.Instance;

    static VornCrossPromo() => Engine.OnReset(() =>
    {
        _xPromoConfigUrl = null;
        _crossPromoNative = AndroidCrossPromo.Instance;
    });

    /// <summary>The targeting file's address: the settings asset's for the environment in force, unless set here (null goes back to it).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string XPromoConfigUrl
    {
        get => _xPromoConfigUrl ?? VornSettingsLoader.Environment switch
        {
            EnvironmentType.Dev => VornSettingsLoader.VornSettings.DevXPromoConfigUrl,
            EnvironmentType.Localhost => VornSettingsLoader.VornSettings.LocalhostXPromoConfigUrl,
            _ => VornSettingsLoader.VornSettings.ProdXPromoConfigUrl,
        };
        set => _xPromoConfigUrl = value;
    }

    public List<string> InstalledApps = [];
    public List<VornXPromo> XPromos = [];
    public VornXPromo? CurrentXPromo;
    public int CurrentXPromoIndex;

    bool _crossPromoReceived;
    bool _getInstalledAppsReceived;
    CrossPromoDelegate? _OnGetCrossPromo;
    VornCrossPromotionUI? _crossPromoUI;

    public VornCrossPromo() => _crossPromoNative = AndroidCrossPromo.Instance;

    /// <summary>Setting it runs the completion check, so a subscriber that comes after the list is ready hears at once.</summary>
    public CrossPromoDelegate? OnGetCrossPromo
    {
        get => _OnGetCrossPromo;
        set
        {
            _OnGetCrossPromo = value;
            CheckCompleted();
        }
    }

    /// <summary>Whether the list has been asked for in this run.</summary>
    public bool Requested { get; private set; }

    /// <summary>Whether both answers are in, so the list is final (read without raising the event).</summary>
    public bool IsReady => _crossPromoReceived && _getInstalledAppsReceived;

    /// <summary>The view made from the template at start-up; none before, and none once the player closed it.</summary>
    public VornCrossPromotionUI? CrossPromoUI => _crossPromoUI.IsAlive() ? _crossPromoUI : null;

    protected override void Start()
    {
        VornLogger.Log(TAG, "Start");
        VornCrossPromoMolde.RegisterIfMissing();
        if (Resources.Load<SceneObject>(CROSS_PROMO_MOLDE) is not { } molde)
        {
            VornLogger.Error(TAG, "No template " + CROSS_PROMO_MOLDE);
            return;
        }
        _crossPromoUI = SceneObject.Instantiate(molde).GetComponent<VornCrossPromotionUI>();
    }

    public void GetCrossPromotions(Action<VornApiXPromoResult>? callback)
    {
        VornLogger.Log(TAG, "GetCrossPromotions");
        Requested = true;
        GetInstalledApps(result =>
        {
            if (result.ResultDictionary.TryGetValue("installedApps", out var installed) && installed is IEnumerable<object?> names)
                foreach (var name in names)
                    if (name is string packageName) InstalledApps.Add(packageName);
            _getInstalledAppsReceived = true;
            CheckCompleted();
        });
        VornApi.Instance.GetXPromos(result =>
        {
            XPromos = result.XPromos;
            callback?.Invoke(result);
            _crossPromoReceived = true;
            CheckCompleted();
        });
    }

    /// <summary>Fetches the targeting file and asks the native side which of its apps are installed.</summary>
    public void GetInstalledApps(Action<VornApiResult> callback) => StartSequence(_GetInstalledApps(callback));

    IEnumerator _GetInstalledApps(Action<VornApiResult> callback)
    {
        string url = XPromoConfigUrl;
        if (string.IsNullOrEmpty(url))
        {
            VornLogger.Error(TAG, "No address of the targeting file in the settings");
            yield break;
        }
        using var request = new WebRequest(url, "GET");
        request.SetRequestHeader("accept", "application/json; charset=UTF-8");
        request.SetRequestHeader("content-type", "application/json; charset=UTF-8");
        yield return request.Send();
        if (request.IsNetworkError)
        {
            VornLogger.Error(TAG, "Error with QuarnWebRequest : " + request.Error);
            yield break;
        }
        // An error page of the file store is not the targeting file.
        if (request.IsHttpError)
        {
            VornLogger.Error(TAG, "Error with QuarnWebRequest : HTTP " + request.ResponseCode);
            yield break;
        }
        if (VornUtils.FromJson<XPromoConfiguration>(request.Text) is not { configuration: { } rows })
        {
            VornLogger.Error(TAG, "The targeting file cannot be read");
            yield break;
        }
        string packageNames = string.Join(",", rows.Select(row => row?.packageName ?? ""));
        string callbackId = VornCallbacks.RegisterCallback(TAG, "GetInstalledApps", callback);
        // The native answer comes back through the dispatcher, which only the main thread may make.
        _ = VornMainThreadDispatcher.Instance;
        _crossPromoNative.GetInstalledApps(packageNames, callbackId);
    }

    public void OnGetInstalledAppsFromNative(string response, string callbackId)
    {
        VornLogger.Log(TAG, "OnGetInstalledAppsFromNative: " + response);
        VornCallbacks.CallApiCallback(new VornApiResult(response, callbackId));
    }

    /// <summary>An answer without its id reaches no callback; it is only logged.</summary>
    public void OnGetInstalledAppsFromNative(string response) => OnGetInstalledAppsFromNative(response, "");

    /// <summary>Once both answers are in: takes the installed apps out of the list (each time, a no-op after the first) and tells the subscribers.</summary>
    void CheckCompleted()
    {
        if (!_crossPromoReceived || !_getInstalledAppsReceived) return;
        for (int i = XPromos.Count - 1; i >= 0; i--)
        {
            string packageName = XPromos[i].androidPackageName;
            if (!InstalledApps.Contains(packageName)) continue;
            VornLogger.Log(TAG, packageName + " installed, removing");
            XPromos.RemoveAt(i);
        }
        _OnGetCrossPromo?.Invoke();
    }

    /// <summary>Shows the next promotion; nothing once the player has closed the view.</summary>
    public void Show()
    {
        VornLogger.Log(TAG, "ShowCrossPromo");
        if (_crossPromoUI.IsAlive()) _crossPromoUI!.ShowCrossPromo();
    }

    public void Install(string appId) => _crossPromoNative.Install(appId);
}
