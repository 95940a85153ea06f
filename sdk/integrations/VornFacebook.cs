/*
 * Runs the social client's asynchronous calls and keeps their shared state on the singleton: the
 * init flag, the token and the profile. Login chains the client's login, the /me read in
 * GetUserInfo and the backend update, and on success answers only after the last. Pictures take a
 * separate path: GetPhotoUrl checks id and size and builds the address, DownloadPhoto shows and
 * saves the image, and GetPhoto looks for the saved file first. CacheFileName recovers the file
 * name from the address, so the address layout and the name GetPhoto looks up must change
 * together.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarn;
using Vorn.Sdk.Models.Facebook;
using Vorn.Sdk.Utils;
using Vorn.Social;

namespace Vorn.Sdk.Integrations;

/// <summary>
/// The SDK's Facebook integration over the social client: start-up and return from the background, login
/// with read permissions (the profile then goes to the SDK storage and the backend), publish permissions,
/// friends, scores, and profile pictures through a cache of JPEG files under the data folder.
/// </summary>
public class VornFacebook : VornSingletonMonoAutoCreate<VornFacebook>, IVornIntegration
{
    public const string DEFAULT_PICTURE_SIZE = "small";
    public static List<string> _defaultLoginPermissions = ["public_profile", "email", "user_friends"];
    public static List<string> _defaultRequestPermissions = ["publish_actions"];
    /// <summary>
    /// Serves as the allow list for addresses and cache file names alike. The match is
    /// case-sensitive, so "Small" is refused.
    /// </summary>
    public static HashSet<string> _photoSizes = ["small", "normal", "album", "large", "square"];
    public static new string TAG = "VornFacebook";

    /// <summary>Pictures narrower than this are placeholders of the service: neither shown nor cached.</summary>
    public const int MIN_PICTURE_WIDTH = 40;

    public delegate void OnInitDelegate();
    public delegate void OnLoginDelegate(bool isLoggedIn);
    public delegate void OnRequestPermissionsDelegate(LoginResult result, bool granted);
    public delegate void OnGetUserInfoDelegate(FacebookUser userInfo);

    bool _init;
    OnInitDelegate? _OnInit;
    public OnLoginDelegate? OnLogin;
    public OnRequestPermissionsDelegate? OnRequestPermissions;
    public OnGetUserInfoDelegate? OnGetUserInfo;
    AccessToken? _accessToken;
    /// <summary>
    /// Written only inside Login; a direct GetUserInfo call hands its user to the callback without
    /// storing it here.
    /// </summary>
    FacebookUser? _facebookUser;

    const string CacheFolder = "/FacebookCache/", AvatarFolder = "Avatar/";

    /// <summary>The cache root, ending in "/"; made when missing.</summary>
    public static string FacebookCache
    {
        get
        {
            string path = Application.PersistentDataPath + CacheFolder;
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            return path;
        }
    }

    static string AvatarPath => FacebookCache + AvatarFolder;

    public OnInitDelegate? OnInit
    {
        get => _OnInit;
        // Assigning replaces the earlier handler. Once the client is initialized the new handler
        // runs at once, inside the assignment, so a late subscriber does not miss the event.
        set
        {
            _OnInit = value;
            if (_init) value?.Invoke();
        }
    }

    public AccessToken? AccessToken => _accessToken;
    public FacebookUser? FacebookUser => _facebookUser;

    protected override void Start()
    {
        VornLogger.Log(TAG, "Initializing Facebook");
        if (SocialClient.IsInitialized)
        {
            SocialClient.ActivateApp();
            return;
        }
        Init();
    }

    public void Init() => SocialClient.Init(OnInitComplete);

    void OnInitComplete()
    {
        _init = SocialClient.IsInitialized;
        VornLogger.Log(TAG, "OnInit : " + (_init ? "True" : "False"));
        SocialClient.ActivateApp();
        _OnInit?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        VornLogger.Log(TAG, "OnApplicationPause : " + (paused ? "True" : "False"));
        if (paused) return;
        // A start-up that did not succeed gets another try on each return to the foreground.
        if (SocialClient.IsInitialized) SocialClient.ActivateApp();
        else Init();
    }

    public VornFacebook Login(List<string>? permissions, Action<LoginResult, FacebookUser?>? callback)
    {
        VornLogger.Log(TAG, "Login");
        // Null asks for the default list, while an empty list is passed on as it is.
        SocialClient.LogInWithReadPermissions(permissions ?? _defaultLoginPermissions, result =>
        {
            bool loggedIn = SocialClient.IsLoggedIn;
            VornLogger.Log(TAG, "OnLoginWithReadPermissions : " + (loggedIn ? "True" : "False"));
            if (loggedIn)
            {
                _accessToken = result.AccessToken ?? SocialClient.CurrentAccessToken;
                // The order here is fixed: the profile is stored first, so handlers can read
                // FacebookUser, then the callback runs, then OnLogin. When the profile was fetched
                // anew, OnGetUserInfo follows last. A failed profile read still reaches the
                // callback, with a null user.
                GetUserInfo(user =>
                {
                    VornLogger.Log(TAG, "Updated facebook user");
                    _facebookUser = user;
                    callback?.Invoke(result, _facebookUser);
                    // The login state is read again because the profile and backend round trips
                    // may lie between this point and the first check.
                    OnLogin?.Invoke(SocialClient.IsLoggedIn);
                });
            }
            else
            {
                callback?.Invoke(result, _facebookUser);
                OnLogin?.Invoke(false);
            }
        });
        return this;
    }

    public VornFacebook RequestPermissions(List<string>? permissions, Action<LoginResult, bool>? callback)
    {
        VornLogger.Log(TAG, "RequestPermissions");
        var asked = permissions ?? _defaultRequestPermissions;
        SocialClient.LogInWithPublishPermissions(asked, result =>
        {
            // Judged by the client's current token and not by the result, so permissions already
            // held count as granted whatever this dialog returned.
            bool granted = IsGranted(asked, SocialClient.CurrentAccessToken);
            VornLogger.Log(TAG, "OnLogInWithPublishPermissions : " + (granted ? "True" : "False"));
            callback?.Invoke(result, granted);
            OnRequestPermissions?.Invoke(result, granted);
        });
        return this;
    }

    /// <summary>Every asked permission is on the token; nothing asked is granted, no token grants nothing.</summary>
    internal static bool IsGranted(List<string> asked, AccessToken? token)
    {
        // Must come before the token test: without it an empty list combined with a null token
        // would give false.
        if (asked.Count == 0) return true;
        return token != null && asked.All(p => token.Permissions.Contains(p));
    }

    public VornFacebook GetUserInfo(Action<FacebookUser?>? callback)
    {
        // A stored profile is answered synchronously: no request, no backend update, and
        // OnGetUserInfo is not raised.
        if (_facebookUser != null)
        {
            callback?.Invoke(_facebookUser);
            return this;
        }
        if (!SocialClient.IsLoggedIn)
        {
            VornLogger.Log(TAG, "Not logged into facebook");
            callback?.Invoke(null);
            return this;
        }
        SocialClient.API("/me", GraphMethod.GET, result =>
        {
            // A reply that does not parse into a user ends as null, with nothing written to
            // storage or the backend and OnGetUserInfo not raised.
            if (!Json.TryFromJson<FacebookUser>(result.RawResult, out var user, out _) || user == null)
            {
                callback?.Invoke(null);
                return;
            }
            var prefs = VornPlayerPrefs.Instance;
            var patch = new Dictionary<string, object?>();
            // Blank fields are left out of both storage and patch, so an empty name or id does not
            // overwrite an earlier value. The language is added regardless, so the patch is never
            // empty.
            if (!string.IsNullOrEmpty(user.name))
            {
                prefs.SetString(VornPlayerPrefs.PREF_USERNAME_TAG, user.name);
                patch["username"] = user.name;
            }
            if (!string.IsNullOrEmpty(user.id))
            {
                prefs.SetString(VornPlayerPrefs.PREF_FACEBOOK_ID_TAG, user.id);
                patch["facebookId"] = user.id;
            }
            patch["language"] = Application.SystemLanguageName;
            // The backend's result is ignored: the caller gets the user once that call answers,
            // whether or not the update succeeded.
            VornApi.Instance.SetUserData(patch, _ =>
            {
                callback?.Invoke(user);
                OnGetUserInfo?.Invoke(user);
            });
        });
        return this;
    }

    public VornFacebook GetFriends(Action<GraphResult>? callback)
    {
        // The raw result is handed on unparsed, so checking for errors is up to the caller.
        SocialClient.API("/me/friends", GraphMethod.GET, result => callback?.Invoke(result));
        return this;
    }

    public VornFacebook PostScore(int score, Action<GraphResult>? callback)
    {
        // The invariant culture keeps the number's text independent of the device's language
        // settings.
        var form = new Dictionary<string, string> { ["score"] = score.ToString(CultureInfo.InvariantCulture) };
        SocialClient.API("/me/scores", GraphMethod.POST, result => callback?.Invoke(result), form);
        return this;
    }

    public VornFacebook GetApplicationScores(Action<FacebookUserScore[]>? callback)
    {
        SocialClient.API("/" + SocialClient.AppId + "/scores", GraphMethod.GET, result =>
        {
            // An unreadable reply becomes an empty array, so the callback cannot tell it from a
            // board without scores.
            if (!Json.TryFromJson<FacebookLeaderboardData>(result.RawResult, out var board, out _) || board == null)
            {
                callback?.Invoke([]);
                return;
            }
            // Missing data counts as empty and null rows are dropped before sorting, since the
            // sort reads r.score. Scores 5, null, 9 come out as 9, 5.
            var rows = (board.data ?? []).Where(r => r != null).OrderByDescending(r => r.score).ToArray();
            callback?.Invoke(rows);
        });
        return this;
    }

    public VornFacebook GetScore(Action<FacebookUserScore?>? callback)
    {
        SocialClient.API("/me/scores", GraphMethod.GET, result =>
        {
            // Only the first row is used; an unreadable reply or an empty list gives null.
            bool parsed = Json.TryFromJson<FacebookLeaderboardData>(result.RawResult, out var board, out _) && board != null;
            callback?.Invoke(parsed && board!.data is { Count: > 0 } data ? data[0] : null);
        });
        return this;
    }

    // ---- pictures ----

    public string GetPhotoUrl(string? facebookId, string? size)
    {
        if (string.IsNullOrEmpty(facebookId))
        {
            VornLogger.Log(TAG, "No facebookId");
            return "";
        }
        // The id names a cache file and a piece of the address: only plain ids pass.
        if (!SocialSettings.IsPlainId(facebookId))
        {
            VornLogger.Log(TAG, "Invalid facebookId");
            return "";
        }
        size ??= "";
        if (!_photoSizes.Contains(size))
        {
            VornLogger.Log(TAG, "Invalid photo size " + size);
            return "";
        }
        // Only small, normal and large add dimensions; album and square pass with the type alone.
        // For id 123 and size small the address ends in
        // "123/picture?type=small&width=64&height=64".
        string suffix = size.Contains("small", StringComparison.Ordinal) ? "&width=64&height=64"
            : size.Contains("normal", StringComparison.Ordinal) ? "&width=128&height=128"
            : size.Contains("large", StringComparison.Ordinal) ? "&width=256&height=256"
            : "";
        return SocialClient.GraphUrl + facebookId + "/picture?type=" + size + suffix;
    }

    public void GetPhoto(Image? image, string? facebookId, string? size)
    {
        if (image == null)
        {
            VornLogger.Log(TAG, "No Image");
            return;
        }
        // Checked before any path is built, so an unchecked id or size never becomes part of a
        // file name. Refused input falls through to GetPhotoUrl, which logs the reason and returns
        // an empty address.
        if (!string.IsNullOrEmpty(facebookId) && SocialSettings.IsPlainId(facebookId) && _photoSizes.Contains(size ?? ""))
        {
            // Must equal what CacheFileName returns for the same id and size, or saved pictures
            // are never found. There is no age check: a saved picture is used until the cache is
            // cleared.
            string file = AvatarPath + facebookId + size + ".jpg";
            if (File.Exists(file))
            {
                byte[]? bytes = null;
                // A failed read is not fatal: when no texture comes out of the decoding, the
                // picture is downloaded again and the file overwritten.
                try { bytes = File.ReadAllBytes(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                if (ImageCodec.DecodeToTexture(bytes, facebookId + size) is { } cached)
                {
                    image.Sprite = WholeSprite(cached);
                    return;
                }
            }
        }
        string url = GetPhotoUrl(facebookId, size);
        if (url.Length > 0) StartSequence(DownloadPhoto(image, url));
    }

    /// <summary>
    /// Skips the cache lookup and always downloads, though the download still saves its file. The
    /// sequence ends once the download has finished.
    /// </summary>
    public IEnumerator GetPhotoSequence(Image? image, string? facebookId, string? size)
    {
        if (image == null) yield break;
        string url = GetPhotoUrl(facebookId, size);
        if (url.Length == 0) yield break;
        yield return StartSequence(DownloadPhoto(image, url));
    }

    static Sprite WholeSprite(Texture2D texture) =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);

    internal IEnumerator DownloadPhoto(Image? image, string url)
    {
        if (image == null) yield return null;
        var request = WebRequest.GetTexture(url);
        // Only a finally can enclose the waits, because C# forbids yield return in a try block
        // that has a catch. It disposes the request on the early exit too.
        try
        {
            yield return request.Send();
            var downloaded = request.Texture;
            // A width of 39 is dropped and 40 is kept.
            if (downloaded == null || downloaded.Width < MIN_PICTURE_WIDTH) yield break;
            // The pixels are cloned so that the sprite's texture has its own array and does not
            // depend on the request disposed below.
            var texture = new Texture2D(downloaded.Width, downloaded.Height, (byte[])downloaded.Pixels.Clone(), downloaded.Name);
            // The image may have been destroyed during the download; the picture is then still
            // saved for the next request.
            if (!image.IsAlive()) yield return null;
            else image!.Sprite = WholeSprite(texture);
            // Saving comes after showing and catches everything, including the refusals of
            // CacheFileName, so a full disk costs only the cached copy.
            try
            {
                string name = CacheFileName(url);
                Directory.CreateDirectory(AvatarPath);
                File.WriteAllBytes(AvatarPath + name, texture.EncodeToJPG());
            }
            catch (Exception e)
            {
                Log.Warning("Error when saving avatar: " + e.Message);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// The cache file of a picture address: id + size + ".jpg", from the address's fourth and fifth pieces.
    /// Refuses (throws) names that are not plain, so a file never lands outside the avatar folder.
    /// </summary>
    internal static string CacheFileName(string url)
    {
        // Cutting at the first "&" removes the dimensions, leaving the type as the last value.
        // With a scheme and host before the id, the split gives scheme, an empty piece, host,
        // "123" and "picture?type=small", hence "123small.jpg". An extra path segment in GraphUrl
        // would shift these positions.
        int amp = url.IndexOf('&');
        string cut = amp >= 0 ? url[..amp] : url;
        var pieces = cut.Split('/');
        if (pieces.Length < 5) throw new ArgumentException("not a picture address: " + url);
        string id = pieces[3];
        var picture = pieces[4].Split('=');
        string size = picture.Length > 1 ? picture[1] : "";
        if (!SocialSettings.IsPlainId(id) || !_photoSizes.Contains(size)) throw new ArgumentException("not a picture address: " + url);
        return id + size + ".jpg";
    }

    public void ClearFaceBookCache()
    {
        // Built from the constants because AvatarPath would create the cache root as a side
        // effect. Only the avatar folder is removed; DownloadPhoto makes it again before its next
        // write.
        string path = Application.PersistentDataPath + CacheFolder + AvatarFolder;
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }
}
