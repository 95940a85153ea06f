/*
 * Tests how the SDK's integration registry adds, logs and records integrations. Each test opens a
 * fresh TestWorld before it takes the registry instance, then compares the world's log lines with
 * the registry's Added list, since an integration can be logged without being recorded.
 */
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;

namespace Social.Tests;

public class RegistryTests
{
    /// <summary>
    /// Cuts off whatever precedes "IntegrationType", so "Add ..." and "Already added ..." lines
    /// come out alike and only their order and count are compared.
    /// </summary>
    static string[] RegistryLines(TestWorld w) =>
        [.. w.LogLines.Lines.Select(l => l.Message).Where(m => m.Contains("IntegrationType : ")).Select(m => m[m.IndexOf("IntegrationType", StringComparison.Ordinal)..])];

    [Fact]
    public void A_list_adds_on_a_later_frame_and_a_second_facebook_is_already_added()
    {
        using var w = new TestWorld();
        var registry = VornIntegrations.Instance;
        registry.Add([IntegrationType.Facebook, IntegrationType.Firebase]);
        // Adding a list only queues the work; nothing is recorded until frames have run.
        Assert.Empty(registry.Added);
        w.Host.StepFrames(2);
        // Adding a single type logs at once, so no frame is stepped before the checks.
        registry.Add(IntegrationType.Facebook);
        Assert.Equal(["IntegrationType : Facebook", "IntegrationType : Firebase", "IntegrationType : Facebook"], RegistryLines(w));
        Assert.Contains(w.LogLines.Lines, l => l.Message.Contains("Already added IntegrationType : Facebook"));
        Assert.Equal([IntegrationType.Facebook], registry.Added);
        Assert.Single(SceneObject.FindObjectsOfType<VornFacebook>());
    }

    [Fact]
    public void Firebase_is_never_recorded_and_an_empty_list_adds_nothing()
    {
        using var w = new TestWorld();
        var registry = VornIntegrations.Instance;
        registry.Add(IntegrationType.Firebase);
        registry.Add(IntegrationType.Firebase);
        registry.Add([]);
        w.Host.StepFrames(2);
        // Because Firebase is not recorded, the repeat logs a second "Add" line.
        Assert.Equal(2, w.LogLines.Lines.Count(l => l.Message.Contains("Add IntegrationType : Firebase")));
        Assert.Empty(registry.Added);
    }

    [Fact]
    public void Reading_tapdaq_first_creates_it_and_a_later_add_records_the_same_object()
    {
        using var w = new TestWorld();
        var registry = VornIntegrations.Instance;
        var tapdaq = registry.Tapdaq;
        // Reading the property creates the object but does not count as adding it.
        Assert.Empty(registry.Added);
        registry.Add(IntegrationType.Tapdaq);
        Assert.Contains(w.LogLines.Lines, l => l.Message.Contains("Add IntegrationType : Tapdaq"));
        Assert.Equal([IntegrationType.Tapdaq], registry.Added);
        Assert.Same(tapdaq, registry.Tapdaq);
        Assert.Same(VornSdk.Instance.Integrations, registry);
    }
}
