namespace Backend.Endpoints;

/// <summary>Every route of the server, in groups per resource.</summary>
public static class Routes
{
    public const string ApiBase = "/api/v1";

    public static void Map(WebApplication app)
    {
        var api = app.MapGroup(ApiBase);
        InstallEndpoints.Map(api);
        UserEndpoints.Map(api);
        LeaderboardEndpoints.Map(api);
        MatchEndpoints.Map(api);
        PushEndpoints.Map(api);
        PushPollEndpoints.Map(api);
        PromotionEndpoints.Map(api, app);
        SocialEndpoints.Map(app);
        AdEndpoints.Map(api, app);
        // Liveness without the store: also the empty endpoint the benchmark compares with.
        app.MapGet("/health/live", () => Results.Text("{\"status\":\"ok\"}", "application/json; charset=utf-8"));
        app.MapGet("/health", async (Api a) =>
        {
            await a.Store.ApplicationExistsAsync("health");
            return Api.Json(new System.Text.Json.Nodes.JsonObject { ["status"] = "ok" });
        });
    }
}
