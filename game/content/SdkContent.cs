using Quarn;

namespace Game.Content;

/// <summary>The SDK's settings asset, shipped as a JSON file in the game's resources folder "VornSdk".</summary>
public static class SdkContent
{
    public const string SettingsResource = "VornSdk/VornSettings";

    public static void RegisterResources()
    {
        Resources.RegisterFactory(SettingsResource, () => new TextAsset("VornSettings", ReadResource(SettingsResource + ".json")));
        // The social client's own settings and the maker's page address, beside the SDK's.
        Resources.RegisterFactory(Vorn.Social.SocialSettings.Resource, () => new TextAsset("SocialSettings", ReadResource(Vorn.Social.SocialSettings.Resource + ".json")));
        Resources.RegisterFactory(FacebookController.PageResource, () => new TextAsset("FacebookPage", ReadResource(FacebookController.PageResource + ".json")));
    }

    static string ReadResource(string path)
    {
        using var stream = typeof(SdkContent).Assembly.GetManifestResourceStream("resources/" + path)
            ?? throw new FileNotFoundException("the game carries no resource " + path);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
