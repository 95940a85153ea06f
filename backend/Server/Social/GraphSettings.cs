namespace Backend.Social;

/// <summary>The social graph's settings: the "Backend:Social" section.</summary>
public sealed class GraphSettings
{
    /// <summary>The applications of the social service, by id, with the name its sign-in shows.</summary>
    public List<GraphApplication> Applications { get; set; } = [];

    /// <summary>How many sandbox test users each application has; every new account is their friend.</summary>
    public int TestUsers { get; set; } = 5;

    public int TokenLifetimeHours { get; set; } = 24 * 60;

    internal void Validate()
    {
        foreach (var app in Applications)
            if (!Ids.IsValid(app.AppId) || app.AppId.Contains('.') || string.IsNullOrWhiteSpace(app.Name))
                throw new InvalidOperationException("Backend:Social:Applications needs plain ids and names: " + app.AppId);
        if (TestUsers is < 0 or > 50) throw new InvalidOperationException("Backend:Social:TestUsers is 0 to 50");
        if (TokenLifetimeHours <= 0) throw new InvalidOperationException("Backend:Social:TokenLifetimeHours must be positive");
    }

    public GraphApplication? Find(string appId) => Applications.FirstOrDefault(a => a.AppId == appId);
}

public sealed class GraphApplication
{
    public string AppId { get; set; } = "";
    public string Name { get; set; } = "";
}
