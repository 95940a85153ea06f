namespace Vorn.Sdk;

/// <summary>A request transport: the native bridge or the in-engine web requests.</summary>
public interface IVornApi
{
    string AccessToken { get; }
    string UserId { get; }
    void Request(string callbackId, string url, string method, string bodyJson);
    void Install(string callbackId, string appId, string apiKey, string userId, string configJson);
    void SetApiUrl(string callbackId, string apiUrl);
}
