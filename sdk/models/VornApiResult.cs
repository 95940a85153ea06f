using Quarn;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Models;

public interface IVornApiResult
{
    string? CallbackId { get; set; }
    bool Error { get; set; }
    string ResponseText { get; set; }
    IDictionary<string, object?> ResultDictionary { get; set; }
}

public delegate void VornApiResponseDelegate(VornApiResult result);

/// <summary>
/// Every asynchronous answer of the SDK: the raw text, its top-level members, whether it is an error and the
/// callback it answers. An id echoed by the answer ("callbackId") wins over the one kept beside the request.
/// Building one never raises.
/// </summary>
public class VornApiResult : IVornApiResult
{
    public static string TAG = "VornApiResult";

    public string? CallbackId { get; set; }
    public bool Error { get; set; }
    public string ResponseText { get; set; } = "";
    public IDictionary<string, object?> ResultDictionary { get; set; } = new JsonMap();

    public VornApiResult() { }

    public VornApiResult(string? responseText, string? callbackId)
    {
        ResponseText = responseText ?? "";
        ResultDictionary = new JsonMap();
        // An empty answer takes no id, so it reaches no callback.
        if (ResponseText.Length == 0)
        {
            Error = true;
            return;
        }
        if (!string.IsNullOrEmpty(callbackId)) CallbackId = callbackId;
        var map = VornUtils.FromJsonDeserialize<JsonMap>(ResponseText);
        if (map == null)
        {
            Error = true;
            return;
        }
        try
        {
            ResultDictionary = map;
            if (map.ContainsKey("error")) Error = true;
            if (map.TryGetValue("callbackId", out var echoed)) CallbackId = VornUtils.TextForm(echoed);
        }
        catch (Exception e)
        {
            VornLogger.Log(TAG, "Error parsing : " + e.Message);
        }
    }

    /// <summary>The members as indented JSON, for display.</summary>
    public override string ToString() => Json.Serialize(ResultDictionary, indented: true);
}
