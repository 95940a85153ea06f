/*
 * Runs ad loading and showing as sequences spread over frames. Begin must come first: it starts
 * ReadInventory, which fetches the list and its pictures and then sets configured, or sets failed.
 * Load and RequestBanner start Fill, which waits for one of those flags, picks an ad and hands it
 * back through a callback into ready or bannerAd. Show takes the ad out of ready and opens a
 * panel, which reports back through Click and Closed; a filled banner ad stays held instead.
 * Outcomes go out through AdClient's Raise methods.
 */
using System.Collections;
using System.Globalization;
using Quarn;

namespace Vorn.Ads;

/// <summary>
/// The client at work: reads the inventory and its creatives once, fills loads after the network's latency
/// (or not, by the fill rate), keeps what is ready per kind and tag, and draws shown ads and the banner.
/// Lives on its own object across scene loads.
/// </summary>
internal sealed class AdService : Behaviour
{
    AdClientOptions options = new();
    QRandom random = new();
    readonly List<AdRecord> inventory = [];
    readonly Dictionary<string, Sprite> creatives = [];
    /// <summary>
    /// A key holds at most one ad, and an ad loaded for one tag does not satisfy a show for
    /// another.
    /// </summary>
    readonly Dictionary<(AdKind, string), AdRecord> ready = [];
    readonly HashSet<(AdKind, string)> loading = [];
    /// <summary>
    /// Both are false while a read is running, which is what holds Fill back. Once configured is
    /// set, no further read starts.
    /// </summary>
    bool configured, failed;
    float failedAt;
    static readonly string[] CreativeTypes = [AdRecord.AssetImage, AdRecord.AssetBanner];

    AdRecord? bannerAd;
    BannerSize bannerSize;
    bool bannerLoading;
    AdBannerView? bannerView;
    AdPanelView? panel;

    public bool Configured => configured;
    public bool HasNoInventory => failed;
    /// <summary>
    /// A destroyed view reads as null, so a panel that went away without calling Closed does not
    /// block later shows.
    /// </summary>
    public AdPanelView? Panel => panel.IsAlive() ? panel : null;
    public AdBannerView? Banner => bannerView.IsAlive() ? bannerView : null;
    public bool BannerReady => bannerAd != null;

    public void Begin(AdClientOptions o)
    {
        options = o;
        random = o.Seed is int seed ? new QRandom(seed) : new QRandom();
        StartSequence(ReadInventory());
    }

    IEnumerator ReadInventory()
    {
        if (options.InventoryUrl.Length == 0)
        {
            Log.Warning("Ads: no inventory address; no ad will fill");
            failed = true;
            // The elapsed time in ReadAgainIfDue becomes minus infinity, below any retry interval,
            // so a missing address is not retried.
            failedAt = float.PositiveInfinity;
            yield break;
        }
        using (var request = WebRequest.Get(options.InventoryUrl))
        {
            request.SetRequestHeader("accept", "application/json");
            if (options.ApiKey.Length > 0) request.SetRequestHeader("VORN-API-KEY", options.ApiKey);
            yield return request.Send();
            if (request.Result != WebRequestResult.Success)
            {
                Log.Warning("Ads: the inventory cannot be read (" + (request.Error ?? "status " + request.ResponseCode) + "); no ad will fill until a later load reads it");
                Failed();
                yield break;
            }
            if (!Json.TryFromJson<AdInventory>(request.Text, out var read, out var error) || read?.advertisements == null)
            {
                Log.Warning("Ads: the inventory is not readable (" + (error ?? "no advertisements") + "); no ad will fill until a later load reads it");
                Failed();
                yield break;
            }
            inventory.Clear();
            foreach (var ad in read.advertisements)
                if (ad != null && ad.advertisementId.Length > 0) inventory.Add(ad);
        }
        // Creatives are fetched up front, so a filled ad can always be drawn.
        foreach (var ad in inventory)
            foreach (var type in CreativeTypes)
            {
                // Pictures are keyed by address, so two ads sharing one picture fetch it once.
                if (ad.Asset(type) is not { baseUrl.Length: > 0 } asset || creatives.ContainsKey(asset.baseUrl)) continue;
                using var picture = WebRequest.GetTexture(asset.baseUrl);
                yield return picture.Send();
                if (picture.Texture is { } texture)
                    creatives[asset.baseUrl] = new Sprite(texture, null, new System.Numerics.Vector2(0.5f, 0.5f), 100f, ad.advertisementId + "-" + type);
                else Log.Warning("Ads: creative of " + ad.advertisementId + " not loaded (" + (picture.Error ?? "status " + picture.ResponseCode) + ")");
            }
        // Set only after the picture loop, so waiting loads do not choose from a half-filled set,
        // and before the event, so its handlers already see the client as configured.
        configured = true;
        Log.Info("Ads: " + inventory.Count.ToString(CultureInfo.InvariantCulture) + " ads in the inventory");
        AdClient.RaiseConfigLoaded();
    }

    void Failed()
    {
        failed = true;
        failedAt = Time.RealtimeSinceStartup;
    }

    /// <summary>
    /// A server that was down or answered nonsense may be back: a load asks for the inventory again, at most once
    /// every <see cref="AdClientOptions.InventoryRetrySeconds"/>, so ads return within the run.
    /// </summary>
    void ReadAgainIfDue()
    {
        // With a retry interval of 10 and a failure at second 30, a load at 35 changes nothing and
        // one at 40 starts a new read.
        if (!failed || Time.RealtimeSinceStartup - failedAt < options.InventoryRetrySeconds) return;
        // Clearing the flag makes the load that triggered this wait for the new read instead of
        // answering "no inventory", and keeps the next load from starting a second read.
        failed = false;
        Log.Info("Ads: reading the inventory again");
        StartSequence(ReadInventory());
    }

    internal Sprite? Creative(AdRecord ad, AdKind kind) =>
        ad.Asset(kind == AdKind.Banner ? AdRecord.AssetBanner : AdRecord.AssetImage) is { } a && creatives.TryGetValue(a.baseUrl, out var s) ? s : null;

    public bool IsReady(AdKind kind, string tag) => ready.ContainsKey((kind, tag));

    public bool IsLoading(AdKind kind, string tag) => kind == AdKind.Banner ? bannerLoading : loading.Contains((kind, tag));

    /// <summary>How many requests went to the network since start.</summary>
    public int LoadRequests { get; private set; }

    public void Load(AdKind kind, string tag)
    {
        ReadAgainIfDue();
        // A repeated load for a key that is ready or still loading is dropped without an event.
        if (ready.ContainsKey((kind, tag)) || !loading.Add((kind, tag))) return;
        LoadRequests++;
        StartSequence(Fill(kind, tag, ad =>
        {
            loading.Remove((kind, tag));
            // After a miss the key is in neither collection, so the same tag can be loaded again.
            if (ad != null) ready[(kind, tag)] = ad;
        }));
    }

    public void RequestBanner(BannerSize size)
    {
        ReadAgainIfDue();
        // Stored even while a banner is loading, so the latest requested size is the one shown.
        bannerSize = size;
        if (bannerAd != null)
        {
            Banner?.Resize(size);
            return;
        }
        if (bannerLoading) return;
        bannerLoading = true;
        LoadRequests++;
        StartSequence(Fill(AdKind.Banner, AdClient.DefaultTag, ad =>
        {
            bannerLoading = false;
            bannerAd = ad;
        }));
    }

    /// <summary>The network's answer to one load: after the latency, an ad of the kind, or none by the fill rate.</summary>
    IEnumerator Fill(AdKind kind, string tag, Action<AdRecord?> done)
    {
        string type = AdTypeNames.Of(kind);
        while (!configured && !failed) yield return null;
        if (options.LoadSeconds > 0f) yield return new WaitForSecondsRealtime(options.LoadSeconds);
        // An ad whose picture failed to load is left out here, so it cannot fill.
        var candidates = inventory.Where(a => Creative(a, kind) != null).ToList();
        // The roll happens only when there is something to fill: at a rate of 0.3 a roll of 0.45
        // gives "no fill" and 0.1 fills.
        string? why = failed ? "no inventory" : candidates.Count == 0 ? "no ad of this kind" : random.Range(0f, 1f) >= options.FillRate ? "no fill" : null;
        if (why != null)
        {
            // State is updated before the event goes out, so a handler can show the ad or load
            // again straight away.
            done(null);
            AdClient.RaiseNotAvailable(new AdEvent(type, tag, why));
            yield break;
        }
        done(candidates[random.Range(0, candidates.Count)]);
        AdClient.RaiseAvailable(new AdEvent(type, tag));
    }

    public void Show(AdKind kind, string tag)
    {
        string type = AdTypeNames.Of(kind);
        // Checked before the ad is taken from ready, so a refused show does not use it up.
        if (Panel != null)
        {
            AdClient.RaiseNotAvailable(new AdEvent(type, tag, "another ad is showing"));
            return;
        }
        // Taking the ad out makes it single-use; the next show of this tag needs a new load.
        if (!ready.Remove((kind, tag), out var ad))
        {
            AdClient.RaiseNotAvailable(new AdEvent(type, tag, "not ready"));
            return;
        }
        panel = AdPanelView.Open(this, ad, kind, tag, options);
    }

    public void ShowBanner(BannerPosition position)
    {
        if (bannerAd == null) return;
        // The view is built on the first show and reused after that, since hiding only deactivates
        // its plate.
        if (Banner == null) bannerView = AdBannerView.Create(this, bannerAd, bannerSize, options);
        bannerView!.ShowAt(position, bannerSize);
    }

    public void HideBanner() => Banner?.Hide();

    /// <summary>A tap on a creative: its address goes to the system only through the engine's checked opener.</summary>
    internal void Click(AdRecord ad, AdKind kind, string tag)
    {
        if (ad.Asset(AdRecord.AssetClick) is { baseUrl.Length: > 0 } target) Application.OpenURL(target.baseUrl);
        AdClient.RaiseClicked(new AdEvent(AdTypeNames.Of(kind), tag));
    }

    internal void Closed(AdKind kind, string tag, AdReward? reward)
    {
        // Cleared before the events, so a handler can open the next ad at once. A reward is
        // reported before the close; closing by button or Back passes null and reports only the
        // close.
        panel = null;
        if (reward != null) AdClient.RaiseRewardValidated(reward);
        AdClient.RaiseClosed(new AdEvent(AdTypeNames.Of(kind), tag));
    }
}
