using System.Buffers.Text;
using System.Diagnostics;
using System.Security.Cryptography;
using Quarn;
using Vorn.Native;
using Vorn.Sdk;

namespace Backend.Load;

/// <summary>
/// One simulated device: what the native library keeps for the game's one device (user id, token, device
/// credential), kept here per player, in memory.
/// </summary>
sealed class Device
{
    readonly object gate = new();
    string userId = "", accessToken = "";

    public string Credential { get; } = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>The last request sent for it; main thread.</summary>
    public RequestRecord? Last { get; set; }

    public string UserId { get { lock (gate) return userId; } }
    public string AccessToken { get { lock (gate) return accessToken; } }

    public void SetUser(string newUserId, string newToken)
    {
        lock (gate)
        {
            if (newUserId.Length > 0) userId = newUserId;
            accessToken = newToken;
        }
    }
}

/// <summary>One request the SDK handed to the transport, and how it ended.</summary>
sealed class RequestRecord
{
    public required string Endpoint { get; init; }
    public required Device Device { get; init; }
    public long Start { get; init; }
    /// <summary>When the answer (or the failure) came back; 0 while none has.</summary>
    public long End;
    public string Text = "";
}

/// <summary>
/// The SDK's default transport for the load, in the place of the native bridge: the SDK's operations build
/// each request (path, query, JSON body) and hand it here as they hand it to the native library; here it is
/// sent for the device the driver named just before the call, through the native library's own request
/// builder and its one shared HttpClient, and the answer goes back through the SDK's dispatcher to
/// <see cref="VornApi.OnResponseFromNative(string, string)"/> and the callback registry, as the bridge does.
/// With several backends each request goes to the next one in turn.
/// </summary>
sealed class LoadTransport(IReadOnlyList<string> baseUrls, string apiKey) : IVornApi
{
    readonly Queue<(Device Device, string Endpoint)> installs = new();
    readonly Dictionary<string, RequestRecord> byCallbackId = new(StringComparer.Ordinal);
    int next;
    int inFlight;

    /// <summary>The device and endpoint label of the SDK call about to be made; main thread.</summary>
    public Device? Current { get; set; }
    public string Endpoint { get; set; } = "";

    /// <summary>Every request sent, in order; main thread.</summary>
    public List<RequestRecord> Sent { get; } = [];

    public int InFlight => Volatile.Read(ref inFlight);

    public string AccessToken => Current?.AccessToken ?? "";
    public string UserId => Current?.UserId ?? "";

    /// <summary>The request the answer with this callback id belongs to; main thread.</summary>
    public RequestRecord? Find(string? callbackId) =>
        callbackId != null && byCallbackId.TryGetValue(callbackId, out var record) ? record : null;

    /// <summary>Marks the next install the SDK hands over as this device's (the SDK queues it for a later frame).</summary>
    public void ExpectInstall(Device device, string endpoint) => installs.Enqueue((device, endpoint));

    public void Request(string callbackId, string url, string method, string bodyJson)
    {
        var device = Current ?? throw new InvalidOperationException("a request with no device named");
        Send(device, Endpoint, callbackId, url, method, bodyJson, credential: null, install: false);
    }

    public void Install(string callbackId, string appId, string apiKeyGiven, string userId, string configJson)
    {
        // The SDK's own retry (no callback) has no device behind it here: each device installs on its own.
        if (callbackId.Length == 0 || installs.Count == 0) return;
        var (device, endpoint) = installs.Dequeue();
        // Each simulated device keeps its own user id; the shared settings store holds only the last one's.
        string kept = device.UserId;
        string path = kept.Length == 0
            ? "applications/" + Uri.EscapeDataString(appId) + "/auth/user"
            : "applications/" + Uri.EscapeDataString(appId) + "/auth/user/" + Uri.EscapeDataString(kept);
        Send(device, endpoint, callbackId, path, "POST", VornSdkNative.InstallBody(configJson), device.Credential, install: true);
    }

    public void SetApiUrl(string callbackId, string apiUrl)
    {
        if (apiUrl != baseUrls[0]) throw new InvalidOperationException("the SDK points at " + apiUrl + ", not at the first backend " + baseUrls[0]);
        VornMainThreadDispatcher.Enqueue(() => VornApi.Instance.OnSetApiUrlFromNative(Json.Serialize(new JsonMap { ["apiUrl"] = apiUrl }), callbackId));
    }

    void Send(Device device, string endpoint, string callbackId, string url, string method, string body, string? credential, bool install)
    {
        string baseUrl = baseUrls[next++ % baseUrls.Count];
        string token = device.AccessToken;
        var record = new RequestRecord { Endpoint = endpoint, Device = device, Start = Stopwatch.GetTimestamp() };
        Sent.Add(record);
        device.Last = record;
        if (callbackId.Length > 0) byCallbackId[callbackId] = record;
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            string text;
            try { text = await VornSdkNative.SendAsync(baseUrl, apiKey, token, url, method, body, credential).ConfigureAwait(false); }
            catch (Exception e) { text = Json.Serialize(new JsonMap { ["error"] = e.GetType().Name + ": " + e.Message }); }
            record.Text = text;
            Volatile.Write(ref record.End, Stopwatch.GetTimestamp());
            // A new token may come with any answer, as the native library takes it.
            if (VornSdkNative.TryGetUser(text, out string userId, out string newToken)) device.SetUser(userId, newToken);
            Interlocked.Decrement(ref inFlight);
            VornMainThreadDispatcher.Enqueue(() =>
            {
                var before = Current;
                Current = device;
                try
                {
                    if (install) VornApi.Instance.OnInstallFromNative(text, callbackId);
                    else VornApi.Instance.OnResponseFromNative(text, callbackId);
                }
                finally { Current = before; }
            });
        });
    }
}
