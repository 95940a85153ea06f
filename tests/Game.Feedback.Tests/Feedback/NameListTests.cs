/*
 * Checks the name list and the tuning sheets that LevelEditor reads. The name tests load the
 * registered "name" resource into the shared GameData.names, while the sheet tests look up values
 * in lists built in memory or parsed from JSON.
 */
using Game.Content;
using Quarn;

namespace Game.Tests.Feedback;

public class NameListTests
{
    [Fact]
    public void TheNameResourceHoldsFiftyDistinctNamesAndLoadsIntoGameData()
    {
        using var world = new FeedbackWorld();
        var asset = Resources.Load<TextAsset>("name");
        Assert.NotNull(asset);
        var tree = Assert.IsType<JsonMap>(Json.Parse(asset.Text));
        Assert.Equal(["configuration"], tree.Keys);

        LevelEditor.Instance.LoadLocalConfig();

        Assert.True(GameData.names.Count >= 50);
        var names = GameData.names.Select(n => n.name).ToArray();
        // Names that differ just in letter case count as duplicates.
        Assert.Equal(names.Length, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(names, n => Assert.InRange(n.Trim().Length, 2, 16));
        // Varied: short and long, with and without spaces.
        Assert.Contains(names, n => n.Contains(' '));
        Assert.True(names.Select(n => n[0]).Distinct().Count() >= 15);
    }

    [Fact]
    public void AMissingNameResourceLeavesTheListAlone()
    {
        // The error is announced before the load that logs it.
        LoggedErrors.Expect("Not found name");
        using var world = new FeedbackWorld();
        Resources.Unregister("name");
        // A known entry replaces whatever an earlier load left in the static list, so a failed
        // load that cleared or refilled it would show.
        GameData.names = [new Game.NameConfigValue { name = "Keep" }];
        // The resource registry is static, so the removed entry is put back even when an assertion
        // fails.
        try
        {
            LevelEditor.Instance.LoadLocalConfig();
            Assert.Equal("Keep", Assert.Single(GameData.names).name);
        }
        finally { FeedbackContent.RegisterResources(); }
    }

    static List<ParaConfigValue> Sheet(params (string Key, float Value)[] entries) =>
        [.. entries.Select(e => new ParaConfigValue { para = e.Key, value = e.Value })];

    /// <summary>
    /// The sheet holds speed twice, as 2 and then 9, so expecting 2 proves that the first entry
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("speed", 2f)]
    [InlineData("damage", 7f)]
    [InlineData("missing", 0f)]
    public void GetValueReturnsTheFirstMatchOrZero(string key, float expected) =>
        Assert.Equal(expected, LevelEditor.Instance.getValue(key, Sheet(("speed", 2), ("damage", 7), ("speed", 9))));

    [Fact]
    public void GetValueOnAnEmptyListIsZero() => Assert.Equal(0f, LevelEditor.Instance.getValue("speed", []));

    [Fact]
    public void ATuningSheetReadsFromItsJsonShape()
    {
        Assert.True(Json.TryFromJson<ParaConfiguration>("""{"configuration":[{"para":"speed","value":1.5},{"para":"hp","value":3}]}""", out var sheet, out _));
        Assert.Equal(1.5f, LevelEditor.Instance.getValue("speed", sheet!.configuration));
        Assert.Equal(3f, LevelEditor.Instance.getValue("hp", sheet.configuration));
    }
}
