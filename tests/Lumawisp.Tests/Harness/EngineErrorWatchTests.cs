/*
 * Checks the harness itself: components and a posted action throw on purpose, and TestScene.Step
 * must turn the logged error into a test failure. The nested components fail at different moments,
 * one in Update and one inside a routine, and ExpectEngineError exempts a single message.
 */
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

        /// <summary>
        /// Yields once before throwing, so the error comes from a resumed routine and not from the
        /// Start call that launched it.
        /// </summary>
        private static IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    /// <summary>
    /// Each row gives the place of failure, the frames to step and a text the failure must contain.
    /// The routine gets three frames because it throws only after its yield.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "update", 1, "Error in ThrowsInUpdate on 'Broken'" },
        { "routine", 3, "broken routine" },
        { "platform result", 1, "Platform result error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_in_a_frame_fails_the_step_in_which_it_happened(string where, int frames, string told)
    {
        switch (where)
        {
            case "update": _t.Scene.CreateNode("Broken").AddComponent<ThrowsInUpdate>(); break;
            case "routine": _t.Scene.CreateNode("Broken").AddComponent<ThrowsInRoutine>(); break;
            default: _t.Scene.MainThread.Post(() => throw new InvalidOperationException("broken result")); break;
        }
        var failure = Assert.Throws<Xunit.Sdk.XunitException>(() => _t.Step(frames));
        Assert.Contains(told, failure.Message);
    }

    [Fact]
    public void An_expected_error_lets_the_test_go_on_and_others_still_fail()
    {
        // Only errors matching this text are let through, so the routine's different message still
        // fails the later step.
        _t.ExpectEngineError("broken update");
        _t.Scene.CreateNode("Broken").AddComponent<ThrowsInUpdate>();
        _t.Step(2);
        _t.Scene.CreateNode("Also").AddComponent<ThrowsInRoutine>();
        Assert.Throws<Xunit.Sdk.XunitException>(() => _t.Step(3));
    }
}
