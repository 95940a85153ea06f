using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Integrations;

/// <summary>
/// The ad-mediation integration's scene object, as the registry hands it out. Its client start-up and its
/// load-or-show operations come with the ad-mediation work; until then it starts nothing.
/// </summary>
public class VornTapdaq : VornSingletonMonoAutoCreate<VornTapdaq>, IVornIntegration
{
    public static new string TAG = "VornTapdaq";

    public virtual void Init() => VornLogger.Log(TAG, "Init: no ad-mediation client on this build");
}
