/*
 * Checks that, once SdkContent has registered its resources and a host exists, VornSettingsLoader
 * yields the local development settings and the cross-promotion address uses the same server and
 * application id.
 */
using Game.Content;
using Quarn;
using Vorn.Sdk;

namespace Game.Tests.Content;

public class SdkSettingsTests
{
    [Fact]
    public void The_shipped_settings_point_at_the_local_backend_the_server_seeds()
    {
        SdkContent.RegisterResources();
        new HeadlessHost();
        try
        {
            Assert.Equal(EnvironmentType.Localhost, VornSettingsLoader.Environment);
            Assert.Equal("http://127.0.0.1:5171/api/v1", VornSettingsLoader.ApiUrl);
            Assert.Equal("arena-desktop", VornSettingsLoader.AppId);
            Assert.Equal("dev-local-key-change-me", VornSettingsLoader.ApiKey);
            // Where the backend serves the application's targeting file.
            Assert.Equal("http://127.0.0.1:5171/files/arena-desktop/Targeting.json", Vorn.Sdk.Integrations.VornCrossPromo.XPromoConfigUrl);
        }
        finally
        {
            // Runs even when an assertion fails, so the engine state set up here does not reach
            // later tests.
            Engine.Reset();
        }
    }
}
