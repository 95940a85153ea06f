using Quarn;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Integrations;

/// <summary>
/// Which integrations are switched on, and the two integration objects. Switching one on creates its scene
/// object, which starts its client by itself; the registry only caches references to them.
/// </summary>
public class VornIntegrations : VornSingleton<VornIntegrations>
{
    public static string TAG = "VornIntegrations";

    readonly List<IntegrationType> _integrations = [];
    VornFacebook? _vornFacebook;
    VornTapdaq? _vornTapdaq;

    /// <summary>The types switched on so far, in order.</summary>
    public IReadOnlyList<IntegrationType> Added => _integrations;

    public VornFacebook Facebook
    {
        get
        {
            if (!_vornFacebook.IsAlive()) _vornFacebook = VornFacebook.Instance;
            return _vornFacebook;
        }
    }

    public VornTapdaq Tapdaq
    {
        get
        {
            if (!_vornTapdaq.IsAlive()) _vornTapdaq = VornTapdaq.Instance;
            return _vornTapdaq;
        }
    }

    public void Add(IntegrationType integrationType)
    {
        string name = integrationType.ToString();
        if (_integrations.Contains(integrationType))
        {
            VornLogger.Log(TAG, "Already added IntegrationType : " + name);
            return;
        }
        VornLogger.Log(TAG, "Add IntegrationType : " + name);
        switch (integrationType)
        {
            case IntegrationType.Tapdaq:
                _ = VornTapdaq.Instance;
                _integrations.Add(IntegrationType.Tapdaq);
                break;
            case IntegrationType.Facebook:
                _ = VornFacebook.Instance;
                _integrations.Add(IntegrationType.Facebook);
                break;
        }
    }

    /// <summary>One dispatcher task per element, in list order; they run on a later frame.</summary>
    public void Add(List<IntegrationType> integrations)
    {
        foreach (var type in integrations)
        {
            var each = type;
            VornMainThreadDispatcher.Enqueue(() => Add(each));
        }
    }
}
