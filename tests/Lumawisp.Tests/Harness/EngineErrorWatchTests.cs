using System.Collections;
using Lumawisp.Engine;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Harness;

/// <summary>The scene harness fails a test whose frames logged an engine error, unless the test expects it.</summary>
public sealed class EngineErrorWatchTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class ThrowsInUpdate : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken update");
    }

    private sealed class ThrowsInRoutine : Component
    {
        protected override void Start() => StartRoutine(Broken());

        private static IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    [Fact]
    public void A_component_that_throws_in_its_update_fails_the_step()
    {
        _t.Scene.CreateNode("Broken").AddComponent<ThrowsInUpdate>();
        var failure = Assert.Throws<Xunit.Sdk.XunitException>(() => _t.Step());
        Assert.Contains("Error in ThrowsInUpdate on 'Broken'", failure.Message);
    }

    [Fact]
    public void A_routine_that_throws_fails_the_step_in_which_it_threw()
    {
        _t.Scene.CreateNode("Broken").AddComponent<ThrowsInRoutine>();
        var failure = Assert.Throws<Xunit.Sdk.XunitException>(() => _t.Step(3));
        Assert.Contains("broken routine", failure.Message);
    }

    [Fact]
    public void A_platform_result_that_throws_fails_the_step()
    {
        _t.Scene.MainThread.Post(() => throw new InvalidOperationException("broken result"));
        var failure = Assert.Throws<Xunit.Sdk.XunitException>(() => _t.Step());
        Assert.Contains("Platform result error", failure.Message);
    }

    [Fact]
    public void An_expected_error_lets_the_test_go_on_and_others_still_fail()
    {
        _t.ExpectEngineError("broken update");
        _t.Scene.CreateNode("Broken").AddComponent<ThrowsInUpdate>();
        _t.Step(2);
        _t.Scene.CreateNode("Also").AddComponent<ThrowsInRoutine>();
        Assert.Throws<Xunit.Sdk.XunitException>(() => _t.Step(3));
    }
}
