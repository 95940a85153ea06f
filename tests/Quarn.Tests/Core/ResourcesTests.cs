/*
 * Exercises the path-keyed resource registry: exact lookups, folder listings, factories that build
 * on demand, and removal. Entries are registered first and then read back through Load, LoadAll or
 * Contains. The registry is static, so it is emptied before each test.
 */
namespace Quarn.Tests.Core;

public class ResourcesTests : EngineTest
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this runs every time, after the base
    /// constructor has made the host.
    /// </summary>
    public ResourcesTests() => Resources.Clear();

    [Fact]
    public void LoadsByExactPathAndType()
    {
        var text = new TextAsset("greeting", "hello");
        Resources.Register("Texts/greeting", text);

        Assert.Same(text, Resources.Load<TextAsset>("Texts/greeting"));
        // A path that holds another type gives null instead of throwing, and so does one that
        // differs in case.
        Assert.Null(Resources.Load<Sprite>("Texts/greeting"));
        Assert.Null(Resources.Load<TextAsset>("Texts/Greeting"));
        Assert.Null(Resources.Load("missing"));
        Assert.True(Resources.Contains("Texts/greeting"));
    }

    [Fact]
    public void LoadAllTakesEverythingOfTheTypeUnderAFolder()
    {
        Resources.Register("Guns/pistol", new TextAsset("pistol", "p"));
        Resources.Register("Guns/heavy/cannon", new TextAsset("cannon", "c"));
        Resources.Register("Guns/icon", new Sprite(new Texture2D(1, 1)));
        Resources.Register("Gunsmith/notes", new TextAsset("notes", "n"));
        Resources.Register("Other/rifle", new TextAsset("rifle", "r"));

        // Nested folders count, the Sprite is filtered out by type, and "Gunsmith" doesn't match
        // although it starts with "Guns". The results come in order of registration.
        Assert.Equal(["pistol", "cannon"], Resources.LoadAll<TextAsset>("Guns").Select(t => t.Name));
        Assert.Equal(["pistol", "cannon"], Resources.LoadAll<TextAsset>("Guns/").Select(t => t.Name));
        Assert.Equal(5, Resources.LoadAll<object>("").Length);
        Assert.Empty(Resources.LoadAll<TextAsset>("None"));
    }

    [Fact]
    public void AFactoryRunsOnceOnFirstLoad()
    {
        int builds = 0;
        Resources.RegisterFactory("Templates/Bullet", () =>
        {
            builds++;
            return SceneObject.CreateTemplate("Bullet");
        });
        Assert.Equal(0, builds);

        var first = Resources.Load<SceneObject>("Templates/Bullet");
        var again = Resources.Load<SceneObject>("Templates/Bullet");
        var all = Resources.LoadAll<SceneObject>("Templates");

        // Two loads and a folder listing share one build, since the built object is kept under its
        // path.
        Assert.Equal(1, builds);
        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Same(first, Assert.Single(all));
    }

    [Fact]
    public void AFailingFactoryIsLoggedAndLoadsNothing()
    {
        LoggedErrors.Expect("Building resource Broken: InvalidOperationException: bad content");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Resources.RegisterFactory("Broken", () => throw new InvalidOperationException("bad content"));
            Assert.Null(Resources.Load("Broken"));
            Assert.True(sink.Contains("Building resource Broken"));
        }
        finally
        {
            // Sinks are added to the static Log, so this one must go even when an assertion fails.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void UnregisterForgetsAPath()
    {
        Resources.Register("a/b", new TextAsset("b", ""));
        Resources.Unregister("a/b");
        Assert.False(Resources.Contains("a/b"));
        Assert.Empty(Resources.LoadAll<TextAsset>("a"));
    }
}
