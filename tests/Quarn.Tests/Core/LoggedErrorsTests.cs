/*
 * Verifies how logged errors turn into test failures. An exception in Update or a direct Log.Error
 * is recorded, and LoggedErrors.Check throws an XunitException for errors that no text given to
 * LoggedErrors.Expect matches. Expect can come before or after the error is logged.
 */
using Xunit.Sdk;

namespace Quarn.Tests.Core;

/// <summary>The engine logs an exception and keeps the frame going; the test world makes it a failure.</summary>
public class LoggedErrorsTests
{
    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void An_update_that_throws_fails_the_test_unless_the_test_declares_it()
    {
        using var world = new TestWorld();
        new SceneObject("bad").AddComponent<Thrower>();
        world.Host.Step();

        var failure = Assert.Throws<XunitException>(LoggedErrors.Check);
        Assert.Contains("bad.Thrower.Update: InvalidOperationException: update failed", failure.Message);
        Assert.DoesNotContain("   at ", failure.Message);

        // The declared text is part of the logged message, not the whole: the "bad.Thrower.Update:
        // " prefix is left out. The error stays in world.Errors once declared.
        LoggedErrors.Expect("InvalidOperationException: update failed");
        LoggedErrors.Check();
        Assert.Single(world.Errors);
    }

    [Fact]
    public void A_declaration_covers_only_the_errors_it_names()
    {
        using var world = new TestWorld();
        LoggedErrors.Expect("first");
        Log.Error("first failure");
        Log.Error("second failure");
        Log.Warning("a warning never fails a test");

        var failure = Assert.Throws<XunitException>(LoggedErrors.Check);
        // Two errors are logged and "first" covers one, so 1 is left.
        Assert.Contains("1 error(s)", failure.Message);
        Assert.Contains("second failure", failure.Message);
        // The test itself passes: it has seen and declared both.
        LoggedErrors.Expect("second");
    }
}
