using System.Collections;
using System.Text;
using Quarn;

/// <summary>
/// Sends one web request (a GET, or a POST with a JSON body), polls it once a second for up to
/// <see cref="timeout"/> further seconds and hands the answer text, or null when none came, to the callback.
/// </summary>
public class BaseOnline : SingletonMonoAutoCreate<BaseOnline>
{
    public delegate void FinishPost(string? recData);

    /// <summary>The environment variable that overrides the value of the "Password" header.</summary>
    public const string PasswordVariable = "ARENA_POSTING_PASSWORD";

    /// <summary>The settings file beside the executable that holds the password (member "password").</summary>
    public const string SettingsFile = "resources/posting.json";

    public int timeout = 30;

    // Read once when the helper starts; never written to the log.
    [NonSerialized] string password = "";

    static readonly WaitForSeconds OnePoll = new(1f);

    protected override void Awake()
    {
        string? configured = Environment.GetEnvironmentVariable(PasswordVariable);
        password = string.IsNullOrEmpty(configured) ? ConfiguredPassword(Path.Combine(AppContext.BaseDirectory, SettingsFile)) : configured;
    }

    /// <summary>The password kept in the settings file at <paramref name="path"/>; empty, with a warning, when there is none.</summary>
    internal static string ConfiguredPassword(string path)
    {
        string? text = null;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("BaseOnline: cannot read " + path + " (" + e.Message + "); requests go without a password");
            return "";
        }
        if (Json.TryParseObject(text, out var settings, out _) && settings!.TryGetValue("password", out var value) && value is string password)
            return password;
        Log.Warning("BaseOnline: " + path + " holds no password; requests go without a password");
        return "";
    }

    public void SendData(string url, object? data, FinishPost? callback)
    {
        if (data != null) Log.Info("Data to send: " + data.GetType().Name);
        StartSequence(Post(url, data, callback));
    }

    public IEnumerator Post(string url, object? data, FinishPost? callback)
    {
        bool answered = false;
        int polls = 0;
        var request = data != null
            ? WebRequest.Post(url, Encoding.UTF8.GetBytes(Json.ToJson(data)), "application/json")
            : WebRequest.Get(url);
        try
        {
            request.SetRequestHeader("accept", "application/json");
            request.SetRequestHeader("accept-encoding", "gzip, deflate");
            request.SetRequestHeader("accept-language", "en-US,en;q=0.8");
            request.SetRequestHeader("UserName", "Android");
            request.SetRequestHeader("Password", password);
            request.Send();

            while (polls <= timeout)
            {
                polls++;
                if (!request.IsDone) yield return OnePoll;
                else answered = true;
            }

            string? text = answered ? request.Text : null;
            if (callback == null) yield break;
            try
            {
                callback(text);
            }
            catch (Exception e)
            {
                Log.Error("Error: " + e);
                Log.Error("Data Received: " + text);
                try { callback(null); }
                catch (Exception again) { Log.Error("Error: " + again); }
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
