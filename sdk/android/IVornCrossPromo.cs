namespace Vorn.Sdk.Android;

/// <summary>The native part of the cross-promotion: its own view, the store page and the installed-apps check.</summary>
public interface IVornCrossPromo
{
    void ShowNative();

    void Install(string appId);

    /// <summary>Asks which of the comma-separated package names are installed; the answer carries <paramref name="callbackId"/> back.</summary>
    void GetInstalledApps(string packageNames, string callbackId);
}
