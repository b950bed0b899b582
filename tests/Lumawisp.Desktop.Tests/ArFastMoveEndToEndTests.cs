using System.Numerics;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Engine;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Desk;
using OpenCvSharp;
using Xunit.Abstractions;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// Content after fast moves, as the AR view shows it: a captured desk picture with a cat on it, then
/// seeded pans that leave the picture half out of view at each edge, fast rises and falls, and jumps
/// to steep far views. On every frame the cat as drawn (projected through the AR camera) is compared
/// with where the desk's ground truth puts that spot of the picture in the image shown; a frame
/// without the cat (the picture lost) is fine. The worker also takes only every second or third frame,
/// as one slower than the camera does on a busy machine.
/// </summary>
public sealed class ArFastMoveEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int Sequences = 24;
    private const int HeldFrames = 12;
    private const int Jumps = 12;

    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-fastmove-").FullName;
    private readonly Dictionary<long, PixelPoint[]> _truth = [];
    private HeadlessApp _app = null!;

    public void Dispose()
    {
        _app?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(1, 2401)]
    [InlineData(2, 2402)]
    [InlineData(3, 2403)]
    public void After_fast_pans_scale_changes_and_jumps_no_frame_shows_content_off_the_picture(int trackerTakesEvery, int seed)
    {
        _app = new HeadlessApp(HeadlessApp.FoldersIn(_dir), HeadlessApp.Desk());
        _app.Play($"wait 5\ntap CloseModal\ntap DismissHint\n{DeskScripts.CaptureWithCat(1)}");
        _app.TrackerTakesEvery = trackerTakesEvery;
        var desk = _app.DeskShown!;
        var rng = new Random(seed);
        var judged = 0;
        var wrong = new List<string>();
        for (var sequence = 0; sequence < Sequences; sequence++)
        {
            var (reference, referenceTruth) = Settle(desk, sequence);
            var move = Move(desk, rng, sequence % 6);
            foreach (var moved in move)
            {
                moved();
                Judge();
            }

            for (var f = 0; f < HeldFrames; f++) Judge();

            void Judge()
            {
                Step(desk);
                judged++;
                var off = Off(reference, referenceTruth);
                if (off > 0.02 * _app.Window.Width) wrong.Add($"sequence {sequence} ({Kinds[sequence % 6]}), frame {_app.ShownFrame}: {off:0} px off; drawn {string.Join(" ", Cat()!.Select(c => $"({c.X:0},{c.Y:0})"))} truth {string.Join(" ", _truth[_app.ShownFrame].Select(c => $"({c.X:0},{c.Y:0})"))}");
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} of {judged} frames show the cat off its spot:\n{string.Join('\n', wrong.Take(20))}");
        Assert.True(judged >= 300, $"only {judged} frames judged");
    }

    /// <summary>
    /// From straight over the picture the camera jumps to 1.5 m away, tilted 60° and turned up to 30°
    /// about it: the picture about 120 × 50 px in the middle of the frame, nothing of the flow left to
    /// follow it by. It is found afresh, the cat on its spot, within a second (30 frames); no frame
    /// meanwhile shows the cat off it. A worker that takes only every second or third frame makes a
    /// half or a third of the recognition passes in that second.
    /// </summary>
    [Theory]
    [InlineData(1, 3101)]
    [InlineData(2, 3102)]
    [InlineData(3, 3103)]
    public void After_a_jump_to_a_steep_view_from_far_away_the_content_is_back_on_its_picture_within_a_second(int trackerTakesEvery, int seed)
    {
        _app = new HeadlessApp(HeadlessApp.FoldersIn(_dir), HeadlessApp.Desk());
        _app.Play($"wait 5\ntap CloseModal\ntap DismissHint\n{DeskScripts.CaptureWithCat(1)}");
        _app.TrackerTakesEvery = trackerTakesEvery;
        var desk = _app.DeskShown!;
        var rng = new Random(seed);
        var late = new List<string>();
        for (var jump = 0; jump < Jumps; jump++)
        {
            var (reference, referenceTruth) = Settle(desk, jump);
            var over = desk.Pose;
            var turn = (rng.NextDouble() * 60) - 30;
            var (a, t) = (turn * Math.PI / 180, 60 * Math.PI / 180);
            desk.SetPose(over.X + (1.5 * Math.Sin(t) * Math.Sin(a)), over.Y - (1.5 * Math.Sin(t) * Math.Cos(a)), 1.5 * Math.Cos(t), turn, 60, 0);
            Step(desk);
            var jumped = _app.NewestFrame;
            var foundAt = -1;
            for (var f = 1; f < 30 && foundAt < 0; f++)
            {
                Step(desk);
                var off = Off(reference, referenceTruth);
                Assert.True(off <= 0.02 * _app.Window.Width, $"jump {jump} (turned {turn:0}°), frame {f}: the cat drawn {off:0} px off");
                if (_app.ShownFrame >= jumped && Cat() != null) foundAt = f;
            }

            output.WriteLine($"jump {jump} (turned {turn:0}°): found on frame {foundAt}");
            if (foundAt < 0) late.Add($"jump {jump} (turned {turn:0}°)");
        }

        Assert.True(late.Count == 0, $"not back on the picture within 30 frames: {string.Join(", ", late)}");
    }

    private static readonly string[] Kinds = ["pan left", "pan right", "pan up", "pan down", "rise or fall", "jump to a steep far view"];

    /// <summary>The camera straight over the picture until the cat shows still; where it shows then, and the picture's true corners.</summary>
    private (Vector2[] Cat, PixelPoint[] Truth) Settle(VirtualDesk desk, int sequence)
    {
        desk.LookAtPicture(0);
        for (var f = 0; f < 60; f++)
        {
            Step(desk);
            if (f >= 10 && Cat() is { } cat) return (cat, _truth[_app.ShownFrame]);
        }

        throw new InvalidOperationException($"sequence {sequence}: the picture was not found again with the camera still over it");
    }

    /// <summary>One seeded move, a camera change per frame: to an edge, up or down, or a jump.</summary>
    private static List<Action> Move(VirtualDesk desk, Random rng, int kind)
    {
        var p = desk.Pose;
        var k = desk.Intrinsics;
        var steps = 2 + rng.Next(3);
        var share = 0.9 + (rng.NextDouble() * 0.3);
        var (right, forward) = kind switch
        {
            // Far enough that the picture's middle reaches the frame's edge: half of it out of view.
            0 => (p.Z * k.Cx / k.Fx * share, 0.0),
            1 => (-p.Z * k.Cx / k.Fx * share, 0.0),
            2 => (0.0, -p.Z * k.Cy / k.Fy * share),
            3 => (0.0, p.Z * k.Cy / k.Fy * share),
            _ => (0.0, 0.0),
        };
        var rise = kind == 4 ? p.Z * (rng.Next(2) == 0 ? -0.45 : 0.8) * share : 0;
        if (kind == 5)
        {
            var tilt = 45 + (rng.NextDouble() * 15);
            var farther = 2 + rng.NextDouble();
            return [() =>
            {
                desk.Tilt(tilt);
                var t = desk.Pose;
                var (cx, cy) = (p.X, p.Y);
                desk.SetPose(cx + ((t.X - cx) * farther), cy + ((t.Y - cy) * farther), t.Z * farther, t.Yaw, t.Pitch, t.Roll);
            }];
        }

        return [.. Enumerable.Range(0, steps).Select(_ => (Action)(() =>
        {
            desk.Move(right / steps, forward / steps);
            desk.Rise(rise / steps);
        }))];
    }

    /// <summary>One frame; the truth of the frame just taken is kept under its tracker number.</summary>
    private void Step(VirtualDesk desk)
    {
        _app.Step();
        _truth[_app.NewestFrame] = desk.PictureCorners(0)!;
    }

    /// <summary>The cat's corners as drawn, or null when it is not drawn.</summary>
    private Vector2[]? Cat()
    {
        var cat = _app.Scene.FindAll<SpriteRenderer>().FirstOrDefault(s => s.Node.Name == "cat");
        return cat == null || !OnScreen.Drawn<SpriteRenderer>(_app.Scene).Contains(cat) ? null : OnScreen.Corners(cat);
    }

    /// <summary>Mean distance of the drawn cat's corners from where the truth of the shown image puts them; 0 when the cat is hidden.</summary>
    private double Off(Vector2[] reference, PixelPoint[] referenceTruth)
    {
        if (Cat() is not { } drawn) return 0;
        if (!_truth.TryGetValue(_app.ShownFrame, out var truth)) return double.PositiveInfinity;
        using var from = Cv2.GetPerspectiveTransform(referenceTruth.Select(ToPoint), truth.Select(ToPoint));
        var expected = Cv2.PerspectiveTransform(reference.Select(c => new Point2f(c.X, c.Y)), from);
        return Enumerable.Range(0, 4).Average(i => Vector2.Distance(drawn[i], new Vector2(expected[i].X, expected[i].Y)));
    }

    private static Point2f ToPoint(PixelPoint p) => new((float)p.X, (float)p.Y);
}
