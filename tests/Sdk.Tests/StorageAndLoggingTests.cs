using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Utils;

namespace Sdk.Tests;

public class QueryStringTests
{
    public static TheoryData<string[], object?[], string> Cases => new()
    {
        { [], [], "" },
        { ["name", "appId"], ["a b", "x/y"], "?name=a+b&appId=x%2fy" },
        { ["count"], [true], "?count=True" },
        { ["off"], [false], "?off=False" },
        { ["name"], ["é"], "?name=%c3%a9" },
        { ["ids"], ["a,b"], "?ids=a%2cb" },
        { ["limit", "offset"], [20, 40L], "?limit=20&offset=40" },
        { ["kept"], ["-_.~*()Az09"], "?kept=-_.~*()Az09" },
        { ["marks"], ["@\"&;:<>=?'/\\!#%+$,{}|^[]`"], "?marks=%40%22%26%3b%3a%3c%3e%3d%3f%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60" },
        { ["c"], ["\t\u007f"], "?c=%09%7f" },
        { ["a b"], ["1"], "?a+b=1" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Keys_and_values_are_form_escaped_in_map_order(string[] keys, object?[] values, string expected)
    {
        var map = new OrderedDictionary<string, object?>();
        for (int i = 0; i < keys.Length; i++) map.Add(keys[i], values[i]);
        Assert.Equal(expected, VornUtils.GetQueryStringFromDictionary(map));
    }
}

public class PlayerPrefsTests
{
    [Theory]
    [InlineData(EnvironmentType.Dev, "dev.")]
    [InlineData(EnvironmentType.Localhost, "localhost.")]
    [InlineData(EnvironmentType.Production, "")]
    public void A_write_is_stored_under_the_environment_prefix_saved_at_once_and_heard_without_it(EnvironmentType environment, string prefix)
    {
        using var world = new SdkWorld(new VornSettings { Environment = environment });
        var heard = new List<(string, object)>();
        VornPlayerPrefs.Instance.OnPlayerPrefsChanged = (key, value) => heard.Add((key, value));

        VornPlayerPrefs.Instance.SetString(VornPlayerPrefs.PREF_USER_ID_TAG, "u1");
        VornPlayerPrefs.Instance.SetInt("count", 3);

        Assert.Equal(prefix, VornPlayerPrefs.Instance.EnvironmentPrefix);
        Assert.Equal([("API_USER_ID", (object)"u1"), ("count", 3)], heard);
        Prefs.Reopen();
        Assert.Equal("u1", Prefs.GetString(prefix + "API_USER_ID"));
        Assert.Equal(3, Prefs.GetInt(prefix + "count"));
        Assert.Equal("u1", VornPlayerPrefs.Instance.GetString("API_USER_ID", "none"));
        Assert.Equal(3, VornPlayerPrefs.Instance.GetInt("count", 0));
        Assert.Equal("none", VornPlayerPrefs.Instance.GetString("missing", "none"));
        Assert.Equal(-1, VornPlayerPrefs.Instance.GetInt("missing", -1));
    }

    [Fact]
    public void The_prefix_is_worked_out_once()
    {
        var settings = new VornSettings { Environment = EnvironmentType.Dev };
        using var world = new SdkWorld(settings);
        Assert.Equal("dev.", VornPlayerPrefs.Instance.EnvironmentPrefix);
        settings.Environment = EnvironmentType.Production;
        Assert.Equal("dev.", VornPlayerPrefs.Instance.PrefixKey(""));
    }

    [Theory]
    [InlineData(null, "u1", true)]
    [InlineData("u1", "u1", false)]
    [InlineData("u0", "u1", true)]
    public void SetStringForDelta_writes_only_a_changed_value(string? stored, string value, bool writes)
    {
        using var world = new SdkWorld(new VornSettings { Environment = EnvironmentType.Dev });
        if (stored != null) Prefs.SetString("dev.key", stored);
        int changes = 0;
        VornPlayerPrefs.Instance.OnPlayerPrefsChanged = (_, _) => changes++;

        Assert.Equal(writes, VornPlayerPrefs.Instance.SetStringForDelta("key", value));
        Assert.Equal(writes ? 1 : 0, changes);
        Assert.Equal(value, Prefs.GetString("dev.key"));
        Assert.Equal(writes, world.LogLines.Contains("SetString : key = u1"));
    }
}

public class LoggerTests
{
    [Fact]
    public void Lines_carry_the_tag_and_a_release_build_writes_none()
    {
        using var world = new SdkWorld();
        world.ExpectError("Tag: error");
        world.ExpectError("error 2");
        Write();
        Assert.Equal(
            [(LogLevel.Info, "Tag: info"), (LogLevel.Info, "format 1"), (LogLevel.Error, "Tag: error"), (LogLevel.Error, "error 2")],
            world.LogLines.Lines);

        world.LogLines.Clear();
#if DEBUG
        VornLogger._debug = false;
#else
        Assert.False(VornLogger._debug);
#endif
        Write();
        Assert.Empty(world.LogLines.Lines);

        static void Write()
        {
            VornLogger.Log("Tag", "info");
            VornLogger.LogFormat("format {0}", 1);
            VornLogger.Error("Tag", "error");
            VornLogger.ErrorFormat("error {0}", 2);
        }
    }
}
