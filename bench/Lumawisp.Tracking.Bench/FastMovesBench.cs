/*
 * Plays a series of seeded camera moves against one virtual desk and one tracker, and prints how
 * many frames the content needed to settle after each. FastMoves.Run does the work and returns the
 * last frame that was off and the number of frames off; this code gathers those into a cumulative
 * table, a worst case and a list of slow seeds.
 */
using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Bench;

/// <summary>100 scripted fast pans and jumps on the virtual desk: how soon the content is back on its picture (or hidden).</summary>
internal static class FastMovesBench
{
    public static void Run(int moves, bool verbose)
    {
        using var desk = new VirtualDesk();
        using var tracker = FastMoves.DeskTracker();
        var settled = new List<int>();
        var offFrames = 0;
        var slow = new List<string>();
        for (var i = 0; i < moves; i++)
        {
            var lines = new List<string>();
            // Seeds count up from 1000, so a seed in the slow list can be passed to the program's
            // --move option to replay that move.
            var (after, off) = FastMoves.Run(desk, tracker, 1000 + i, verbose ? lines.Add : null);
            if (verbose && after > 5)
            {
                lines.ForEach(Console.WriteLine);
            }

            settled.Add(after);
            if (after > 5)
            {
                slow.Add($"{1000 + i} ({after})");
            }

            offFrames += off;
        }

        // Sorting puts the worst move last, where settled[^1] reads it.
        settled.Sort();
        Console.WriteLine($"Fast moves on the virtual desk ({moves} moves, {FastMoves.FramesAfter} frames each after the move, 540 x 960, smoothing on):");
        Console.WriteLine("| content on its picture (or hidden) within | share of moves |");
        Console.WriteLine("|---|---|");
        foreach (var k in new[] { 0, 5, 10, 30, FastMoves.FramesAfter - 1 })
        {
            Console.WriteLine($"| {k} frames | {settled.Count(s => s <= k) * 100.0 / moves:F0} % |");
        }

        Console.WriteLine($"Worst: off until frame {settled[^1]}; {offFrames} of {moves * FastMoves.FramesAfter} frames off in all.");
        Console.WriteLine($"Moves off for more than 5 frames (seed, last frame off): {(slow.Count == 0 ? "none" : string.Join(", ", slow))}");
    }
}
