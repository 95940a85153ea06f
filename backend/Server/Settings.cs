namespace Backend;

/// <summary>The server's settings, the "Backend" section of backend.json and the command line.</summary>
public sealed class BackendSettings
{
    public StorageSettings Storage { get; set; } = new();
    public int TokenLifetimeHours { get; set; } = 720;
    public long MaxBodyBytes { get; set; } = 64 * 1024;
    public RateLimitSettings RateLimit { get; set; } = new();
    /// <summary>Base of the picture and file addresses handed out; empty: the address the request came to.</summary>
    public string PublicBaseUrl { get; set; } = "";
    public SheetReaderSettings SheetReader { get; set; } = new();
    public SeedSettings Seed { get; set; } = new();
    /// <summary>The sheets the sheet reader answers from.</summary>
    public List<SeedSheet> Sheets { get; set; } = [];

    internal void Validate()
    {
        if (TokenLifetimeHours <= 0) throw new InvalidOperationException("Backend:TokenLifetimeHours must be positive");
        if (MaxBodyBytes < 1024) throw new InvalidOperationException("Backend:MaxBodyBytes must be at least 1024");
        if (RateLimit.PerAddress <= 0 || RateLimit.PerKey <= 0 || RateLimit.WindowSeconds <= 0)
            throw new InvalidOperationException("Backend:RateLimit values must be positive");
        if (!Enum.IsDefined(Storage.Provider)) throw new InvalidOperationException("Backend:Storage:Provider is Sqlite or Postgres");
        if (Storage.Provider == StorageProvider.Postgres && string.IsNullOrWhiteSpace(Storage.ConnectionString))
            throw new InvalidOperationException("Backend:Storage:ConnectionString is needed for Postgres");
        foreach (var app in Seed.Applications)
        {
            if (!Ids.IsValid(app.AppId)) throw new InvalidOperationException("Seed application id is not valid: " + app.AppId);
            if (string.IsNullOrEmpty(app.ApiKey)) throw new InvalidOperationException("Seed application " + app.AppId + " has no API key");
        }
    }
}

public enum StorageProvider { Sqlite = 0, Postgres = 1 }

public sealed class StorageSettings
{
    public StorageProvider Provider { get; set; } = StorageProvider.Sqlite;
    /// <summary>Folder of the SQLite file; empty: the working folder. --data-dir sets it.</summary>
    public string DataDir { get; set; } = "";
    public string FileName { get; set; } = "backend.db";
    /// <summary>PostgreSQL connection string.</summary>
    public string ConnectionString { get; set; } = "";
    /// <summary>PostgreSQL schema to keep the tables in; empty: the connection's default.</summary>
    public string Schema { get; set; } = "";
    /// <summary>SQLite's synchronous mode: NORMAL survives a killed process, FULL also a power cut.</summary>
    public string Synchronous { get; set; } = "NORMAL";
}

public sealed class RateLimitSettings
{
    public int PerAddress { get; set; } = 1200;
    public int PerKey { get; set; } = 600;
    public int WindowSeconds { get; set; } = 10;
}

public sealed class SheetReaderSettings
{
    public string UserName { get; set; } = "";
    /// <summary>The posting helper's "Password" header value; never logged.</summary>
    public string Password { get; set; } = "";
}

public sealed class SeedSettings
{
    public List<SeedApplication> Applications { get; set; } = [];
    /// <summary>The ffmpeg program that makes the video promotions' clips (a name on the PATH or a path).</summary>
    public string Ffmpeg { get; set; } = "ffmpeg";
}

public sealed class SeedApplication
{
    public string AppId { get; set; } = "";
    public string ApiKey { get; set; } = "";
    public string Name { get; set; } = "";
    public List<SeedPromotion> Promotions { get; set; } = [];
}

public sealed class SeedSheet
{
    public string SheetId { get; set; } = "";
    /// <summary>Tab name to rows of cells.</summary>
    public Dictionary<string, List<List<string>>> Tabs { get; set; } = [];
}

public sealed class SeedPromotion
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string AndroidPackageName { get; set; } = "";
    public string AndroidTrackingUrl { get; set; } = "";
    public string IosAppId { get; set; } = "";
    public string IosQueryScheme { get; set; } = "";
    public string IosBundleIdentifier { get; set; } = "";
    public string IosTrackingUrl { get; set; } = "";
    /// <summary>Main colour of the generated pictures, "#RRGGBB".</summary>
    public string Colour { get; set; } = "#808080";
    public string Type { get; set; } = "image";
}
