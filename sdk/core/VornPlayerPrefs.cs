using Quarn;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// The SDK's few stored values in the engine's settings store, each key prefixed by the environment so the
/// environments never see each other's users. Every write is saved at once and heard by the listener.
/// </summary>
public class VornPlayerPrefs : VornSingleton<VornPlayerPrefs>
{
    public static string TAG = "VornPlayerPrefs";
    public static string PREF_FACEBOOK_ID_TAG = "FaceBookUserID";
    public static string PREF_USERNAME_TAG = "PlayerName";
    public static string PREF_USER_ID_TAG = "API_USER_ID";
    public static string PREF_FIREBASE_TOKEN_TAG = "API_FIREBASE_TOKEN";
    public static string PREF_NOTIFICATIONS_ENABLED = "VORN_NOTIFICATIONS_ENABLED";

    public delegate void PlayerPrefsChangedDelegate(string key, object value);

    public PlayerPrefsChangedDelegate? OnPlayerPrefsChanged;

    string? _envPrefix;

    /// <summary>"" in Production, otherwise the environment's name in lower case and "."; worked out once.</summary>
    public string EnvironmentPrefix => _envPrefix ??= VornSettingsLoader.Environment == EnvironmentType.Production
        ? ""
        : VornSettingsLoader.Environment.ToString().ToLowerInvariant() + ".";

    public string PrefixKey(string key) => EnvironmentPrefix + key;

    public string GetString(string key, string defaultValue) => Prefs.GetString(PrefixKey(key), defaultValue);

    public void SetString(string key, string value)
    {
        VornLogger.Log(TAG, "SetString : " + key + " = " + value);
        Prefs.SetString(PrefixKey(key), value);
        Prefs.Save();
        OnPlayerPrefsChanged?.Invoke(key, value);
    }

    /// <summary>Writes only a value that differs from a non-empty stored one; true when it wrote.</summary>
    public bool SetStringForDelta(string key, string value)
    {
        string stored = GetString(key, "");
        if (stored.Length > 0 && stored == value) return false;
        SetString(key, value);
        return true;
    }

    public void SetInt(string key, int value)
    {
        VornLogger.Log(TAG, "SetInt : " + key + " = " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetInt(PrefixKey(key), value);
        Prefs.Save();
        OnPlayerPrefsChanged?.Invoke(key, value);
    }

    public int GetInt(string key, int defaultValue) => Prefs.GetInt(PrefixKey(key), defaultValue);
}
