using Vorn.Sdk.Integrations;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// The SDK's entry point. <see cref="Init"/> points the transport at the environment's backend and queues the
/// install, then tells <see cref="OnSdkInit"/>; it never waits for the install (<see cref="VornApi.OnAuthenticated"/> does).
/// </summary>
public class VornSdk : VornSingletonMonoAutoCreate<VornSdk>
{
    public static new string TAG = "VornSdk";

    public delegate void SdkDelegate();

    SdkDelegate? _OnSdkInit;
    bool _init;

    public SdkDelegate? OnSdkInit
    {
        get => _OnSdkInit;
        set
        {
            _OnSdkInit = value;
            if (_init) value?.Invoke();
        }
    }

    protected override void Awake() => VornMainThreadDispatcher.NoteMainThread();

    public VornApi Api => VornApi.Instance;

    public VornCrossPromo CrossPromo => VornCrossPromo.Instance;

    public VornIntegrations Integrations => VornIntegrations.Instance;

    public VornNotifications Notifications => VornNotifications.Instance;

    public string Version => "1.0.1";

    public static string AppId => VornSettingsLoader.AppId;
    public static string ApiKey => VornSettingsLoader.ApiKey;
    public static string ApiUrl => VornSettingsLoader.ApiUrl;
    public static EnvironmentType Environment => VornSettingsLoader.Environment;

    public void Init()
    {
        if (_init) return;
        _init = true;
        VornLogger.LogFormat(TAG + ": Init VornSdk with appId {0}", AppId);
        Api.SetApiUrl(ApiUrl, null);
        Api.Install(AppId, ApiKey, null);
        // Read once, so the notifications object exists from start-up on.
        _ = Notifications;
        Integrations.Add([IntegrationType.Facebook, IntegrationType.Firebase]);
        _OnSdkInit?.Invoke();
    }
}
