using Lumawisp.Desktop.Frames;

namespace Lumawisp.Desktop.Tests;

public sealed class ShortTurnsTests
{
    /// <summary>Custom turns came with Linux 6.12's EEVDF scheduler; before it the request is taken and means nothing.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    private sealed class TurnsFactAttribute : FactAttribute
    {
        public TurnsFactAttribute()
        {
            if (!OperatingSystem.IsLinux() || Environment.OSVersion.Version < new Version(6, 12)) Skip = "the scheduler takes no asked-for turns before Linux 6.12";
        }
    }

    [TurnsFact]
    public void The_frame_loops_thread_gets_the_short_turn_it_asks_for_and_a_thread_it_makes_the_usual_one()
    {
        (bool Asked, long? Own, long? Made) seen = default;
        // A thread of the test's own, so the test runner's threads keep their turns.
        var loop = new Thread(() =>
        {
            var asked = ShortTurns.AskForThisThread();
            long? made = null;
            var child = new Thread(() => made = ShortTurns.OfThisThread());
            child.Start();
            child.Join();
            seen = (asked, ShortTurns.OfThisThread(), made);
        });
        loop.Start();
        loop.Join();

        Assert.Equal((true, ShortTurns.TurnNanoseconds), (seen.Asked, seen.Own));
        Assert.NotNull(seen.Made);
        Assert.NotEqual(ShortTurns.TurnNanoseconds, seen.Made);
    }
}
