using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Models;

/// <summary>The answer to which shortcut item launched the application: none, or the item read from "shortcutItem".</summary>
public class VornSdkShortcutItemResult : VornApiResult
{
    public VornShortcutItem? ShortcutItem { get; set; }

    public VornSdkShortcutItemResult() { }

    public VornSdkShortcutItemResult(string? responseText, string? callbackId) : base(responseText, callbackId)
    {
        // Read even from an error answer, as long as the text is an object.
        if (VornModelUtils.Object(ResultDictionary, "shortcutItem") is not { } item) return;
        var shortcut = new VornShortcutItem
        {
            Title = VornModelUtils.Text(item, "title"),
            Subtitle = VornModelUtils.Text(item, "subTitle"),
            ItemType = VornModelUtils.Text(item, "type"),
        };
        if (item.TryGetValue("userInfo", out var info))
        {
            shortcut.UserInfo = [];
            if (info is IDictionary<string, object?> pairs)
                foreach (var pair in pairs)
                    shortcut.UserInfo.Add(new ShortcutItemUserInfo { Key = pair.Key, String = VornUtils.TextForm(pair.Value) });
        }
        ShortcutItem = shortcut;
    }
}
