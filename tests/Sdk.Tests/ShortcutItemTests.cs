/*
 * Checks both ways a shortcut item lookup can end. With no native component, the callback gets an
 * empty result during the call itself. With one, the call hands the component a callback id, and
 * the JSON that comes back must carry that id to reach the waiting callback. The tests in between
 * build results straight from JSON to pin the answer format.
 */
using Vorn.Sdk;
using Vorn.Sdk.Models;

namespace Sdk.Tests;

/// <summary>Which shortcut item launched the game: none at once without a native component, and the answer format.</summary>
public sealed class ShortcutItemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own world and
    /// disposes it afterwards.
    /// </summary>
    readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Without_a_native_component_the_answer_is_none_before_the_call_returns()
    {
        VornSdkShortcutItemResult? result = null;
        VornShortcutItems.Instance.GetShortcutItem(r => result = r);
        Assert.NotNull(result);
        Assert.Null(result!.ShortcutItem);
        Assert.True(world.LogLines.Contains("VornShortcutItems: GetShortcutItem"));
        // No callback is left waiting, and a call without one is fine.
        Assert.Equal(0, VornCallbacks.PendingCount);
        VornShortcutItems.Instance.GetShortcutItem(null);
    }

    [Fact]
    public void An_item_gives_its_texts_and_its_user_info_in_member_order_with_the_default_icon()
    {
        // The member zeta comes before alpha to show that user info is not sorted, and the number
        // 2 is read as the text "2". No icon is sent, so the item keeps the one a new item has.
        var result = new VornSdkShortcutItemResult(
            "{\"shortcutItem\":{\"title\":\"Play\",\"subTitle\":\"A quick match\",\"type\":\"quick\",\"userInfo\":{\"zeta\":\"1\",\"alpha\":2}}}", null);
        var item = result.ShortcutItem!;
        Assert.Equal(("Play", "A quick match", "quick"), (item.Title, item.Subtitle, item.ItemType));
        Assert.Equal([("zeta", "1"), ("alpha", "2")], item.UserInfo.Select(u => (u.Key, u.String)));
        Assert.Equal(new VornShortcutItem().IconType, item.IconType);
    }

    /// <summary>
    /// A missing item alone is no error, as the first row shows; an error member or text that
    /// cannot be read is.
    /// </summary>
    [Theory]
    [InlineData("{\"other\":1}", false)]
    [InlineData("{\"error\":\"none\"}", true)]
    [InlineData("not json", true)]
    [InlineData("", true)]
    public void An_answer_without_an_item_gives_none(string text, bool error)
    {
        var result = new VornSdkShortcutItemResult(text, "id");
        Assert.Null(result.ShortcutItem);
        Assert.Equal(error, result.Error);
    }

    [Fact]
    public void An_error_answer_that_holds_an_item_still_gives_it()
    {
        var result = new VornSdkShortcutItemResult("{\"error\":\"late\",\"shortcutItem\":{\"title\":\"T\"}}", null);
        Assert.True(result.Error);
        Assert.Equal("T", result.ShortcutItem?.Title);
        // Missing user info gives an empty list, not null.
        Assert.Empty(result.ShortcutItem!.UserInfo);
    }

    /// <summary>
    /// Only notes the ids and never answers, so the test decides when the answer arrives.
    /// </summary>
    sealed class RecordingComponent : IVornShortcutItems
    {
        public readonly List<string> Ids = [];
        public void GetShortcutItem(string callbackId) => Ids.Add(callbackId);
    }

    [Fact]
    public void A_native_component_answers_through_the_callback_its_id_names()
    {
        var native = new RecordingComponent();
        VornShortcutItems.Native = native;
        VornSdkShortcutItemResult? result = null;
        VornShortcutItems.Instance.GetShortcutItem(r => result = r);
        // The callback must still be waiting here, since nothing has answered yet.
        Assert.Null(result);
        string id = Assert.Single(native.Ids);
        // Only the prefix is fixed, so the answer below is built with the id actually received.
        Assert.StartsWith("vornshortcutitems-getshortcutitem-", id, StringComparison.Ordinal);
        VornShortcutItems.Instance.OnGetShortcutItemFromNative("{\"callbackId\":\"" + id + "\",\"shortcutItem\":{\"title\":\"Shop\",\"userInfo\":{\"screen\":\"shop\"}}}");
        Assert.Equal("Shop", result?.ShortcutItem?.Title);
        Assert.Equal(id, result!.CallbackId);
        Assert.True(world.LogLines.Contains("OnGetShortcutItemFromNative shortcutItemJson = {\"callbackId\""));
    }
}
