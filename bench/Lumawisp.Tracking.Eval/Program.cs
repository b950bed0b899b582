/*
 * Registers the pictures of one evaluation part with up to three recognition methods, lets them
 * search the same generated frames, and prints the results as Markdown tables. Pictures and
 * backgrounds are loaded first, then every method registers every picture, and only after that
 * does the first search run. Each search result is judged against its frame and added to several
 * groups of tallies: by condition, frame size, picture, kind and overall. All those groups are
 * arrays indexed by a method's position in the methods list, with our tracker at index 0. The
 * local functions at the end compute the closing rank correlation.
 */
using System.Diagnostics;
using Lumawisp.Tracking.Eval;
using OpenCvSharp;

// Recognition evaluation on real photographs: ours, the textbook ORB pipeline and SIFT, one run,
// the same frames, each frame looked at alone (nothing tracked before it).
var quick = args.Contains("--quick");
// An option's value is whatever argument follows its name. It is null when the option is absent or
// comes last.
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
var detailsPath = args.SkipWhile(a => a != "--details").Skip(1).FirstOrDefault();
var conditionFilter = args.SkipWhile(a => a != "--condition").Skip(1).FirstOrDefault();
var framesDir = args.SkipWhile(a => a != "--frames-to").Skip(1).FirstOrDefault();
var partName = args.SkipWhile(a => a != "--part").Skip(1).FirstOrDefault() ?? "development";
var part = partName switch
{
    "development" => Photos.Development,
    "held-back" => Photos.HeldBack,
    _ => throw new ArgumentException($"--part is development or held-back, not {partName}."),
};
(int W, int H)[] sizes = quick ? [(640, 480)] : [(640, 480), (1280, 720)];
const int NegativesPerCondition = 16;

var targets = part.Targets.Select(p => (p.Id, p.Kind, Picture: p.Load())).ToList();
var backgrounds = part.Backgrounds.Select(p => Photos.Load(p, 1600)).ToList();
// Holds positions in part.Backgrounds whose path contains one of the Busy fragments. They also
// index the loaded backgrounds, because both lists keep the same order. The development part gives
// 0, 6, 7 and 8: gravel, pixels, truchet and vnc.
int[] clutter = [.. part.Backgrounds.Select((p, i) => (p, i)).Where(x => part.Busy.Any(b => x.p.Contains(b, StringComparison.Ordinal))).Select(x => x.i)];
var maker = new FrameMaker(backgrounds, clutter);
if (framesDir is not null)
{
    foreach (var (id, _, picture) in targets)
    {
        Cv2.ImWrite(Path.Combine(framesDir, $"target {id}.png"), picture);
    }
}

var ours = new OurTracker();
List<IMethod> methods = [ours, new TextbookOrb(), new SiftMagsac()];
if (only is not null)
{
    // Our tracker stays whatever --only names, and the filter keeps the list order, so it remains
    // at index 0. The trackability column and the rank correlation at the end depend on that.
    methods = [.. methods.Where(m => m.Name == only || m == ours)];
}

var registerMs = new double[methods.Count];
for (var mi = 0; mi < methods.Count; mi++)
{
    var t0 = Stopwatch.GetTimestamp();
    foreach (var (id, _, picture) in targets)
    {
        methods[mi].Register(id, picture);
    }

    // The mean time per picture, not the total for the method.
    registerMs[mi] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / targets.Count;
}

// Each key gets its own array of fresh tallies, one per method in list order. Sharing an array
// between keys would mix their counts.
var byCondition = Condition.All.ToDictionary(c => c, _ => methods.Select(_ => new Tally()).ToArray());
var bySize = sizes.ToDictionary(s => s, _ => methods.Select(_ => new Tally()).ToArray());
var byPicture = targets.ToDictionary(t => t.Id, _ => methods.Select(_ => new Tally()).ToArray());
var byKind = targets.Select(t => t.Kind).Distinct().ToDictionary(k => k, _ => methods.Select(_ => new Tally()).ToArray());
var overall = methods.Select(_ => new Tally()).ToArray();
using var details = detailsPath is null ? null : new StreamWriter(detailsPath);
var frames = 0;
var started = Stopwatch.StartNew();

// Warm-up: the first call of each method pays for JIT and allocation.
foreach (var size in sizes)
{
    // One throwaway frame per size. The results go to no tally, but the time does count in the
    // elapsed seconds printed later, since that stopwatch is already running.
    using var warm = maker.Make(Condition.All[0], targets[0].Id, targets[0].Picture, size.W, size.H, 1);
    foreach (var m in methods)
    {
        m.Find(warm.Gray);
    }
}

for (var ci = 0; ci < Condition.All.Count; ci++)
{
    var c = Condition.All[ci];

    // Frames keep their seeds whichever conditions are chosen.
    if (conditionFilter is not null && !c.Name.StartsWith(conditionFilter, StringComparison.Ordinal))
    {
        continue;
    }

    // One frame per picture and repeat, the frame sizes taking turns, so each size sees every picture.
    var count = c.Negative ? NegativesPerCondition : targets.Count * c.Repeats;
    for (var i = 0; i < count; i++)
    {
        var size = sizes[(i + ci + (i / targets.Count)) % sizes.Length];
        // Each condition has its own block of 1000 seeds, which stay distinct while a condition
        // has at most 1000 frames. In the development part, condition 2 and frame 5 give 20261223
        // + 2000 + 5 = 20263228.
        var seed = part.Seed + (ci * 1000) + i;
        // A negative frame gets the default tuple, whose Id is null. The checks below use that to
        // keep it out of the picture and kind tallies.
        var target = c.Negative ? default : targets[i % targets.Count];
        using var frame = maker.Make(c, target.Id, target.Picture, size.W, size.H, seed);
        frames++;
        if (framesDir is not null)
        {
            // A slash in a condition name would be read as a folder separator, so the file name is
            // cleaned before it is joined to the folder.
            Cv2.ImWrite(Path.Combine(framesDir, $"{part.Name} {seed} {c.Name} {target.Id ?? "none"}.png".Replace('%', 'p').Replace('/', '-')), frame.Gray);
        }

        for (var mi = 0; mi < methods.Count; mi++)
        {
            // The clock covers the search alone; making the frame and judging the result stay
            // outside it.
            var t0 = Stopwatch.GetTimestamp();
            var found = methods[mi].Find(frame.Gray);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            byCondition[c][mi].Add(frame, found, ms);
            bySize[size][mi].Add(frame, found, ms);
            overall[mi].Add(frame, found, ms);
            if (target.Id is not null)
            {
                byPicture[target.Id][mi].Add(frame, found, ms);
                byKind[target.Kind][mi].Add(frame, found, ms);
            }

            if (details is not null)
            {
                var (ok, wrong, fp, error) = Tally.Judge(frame, found);
                // The first match decides the word. A frame where the right target was found along
                // with another one is written as ok, though the tallies count it as both
                // recognised and wrong. The error is NaN when the frame's target was not reported
                // or there was none.
                details.WriteLine($"{methods[mi].Name}\t{size.W}x{size.H}\t{c.Name}\t{target.Id ?? "-"}\t{seed}\t{(ok ? "ok" : wrong ? "WRONG" : fp ? "FP" : "miss")}\t{error:F2}\t{ms:F1}\t{string.Join(',', found.Keys)}");
            }
        }
    }
}

var names = methods.Select(m => m.Name).ToList();
// The counts of method 0 stand for all methods, because they all saw the same frames.
Console.WriteLine($"{part.Name} part: {frames} frames ({overall[0].Positives} positive), {targets.Count} targets registered, {started.Elapsed.TotalSeconds:F0} s; recognised = right target, mean corner error ≤ {Tally.Tolerance:P0} of the frame width.");
Console.WriteLine("Registering a picture (the first includes warm-up): " + string.Join(", ", names.Select((n, i) => $"{n} {registerMs[i]:F1} ms")) + ".");
Console.WriteLine();
Console.WriteLine("| condition | frames | " + string.Join(" | ", names.Select(n => $"{n} recognised / wrong")) + " |");
Console.WriteLine("|---|---|" + string.Concat(names.Select(_ => "---|")));
// Conditions left out by --condition have empty tallies and get no row.
foreach (var (c, tallies) in byCondition.Where(x => x.Value[0].Positives + x.Value[0].Negatives > 0))
{
    var cells = c.Negative
        ? tallies.Select(t => $"{t.FalsePositives} false positives")
        : tallies.Select(t => $"{t.Rate} / {t.WrongRate}");
    Console.WriteLine($"| {c.Name} | {(c.Negative ? tallies[0].Negatives : tallies[0].Positives)} | {string.Join(" | ", cells)} |");
}

Console.WriteLine($"| all positives | {overall[0].Positives} | {string.Join(" | ", overall.Select(t => $"{t.Rate} / {t.WrongRate}"))} |");
Console.WriteLine();
Console.WriteLine("| frame size | method | recognised | wrong-but-accepted | false positives | corner error median px | p90 px | warm ms per frame |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
foreach (var (size, tallies) in bySize)
{
    for (var mi = 0; mi < methods.Count; mi++)
    {
        var t = tallies[mi];
        Console.WriteLine($"| {size.W} × {size.H} | {names[mi]} | {t.Rate} | {t.WrongRate} | {t.FalsePositives} of {t.Negatives} | {t.Median} | {t.P90} | {t.MeanMs} |");
    }
}

Console.WriteLine();
Console.WriteLine("| kind of picture | frames | " + string.Join(" | ", names.Select(n => $"{n} recognised")) + " |");
Console.WriteLine("|---|---|" + string.Concat(names.Select(_ => "---|")));
foreach (var (kind, tallies) in byKind)
{
    Console.WriteLine($"| {kind} | {tallies[0].Positives} | {string.Join(" | ", tallies.Select(t => t.Rate))} |");
}

Console.WriteLine();
Console.WriteLine("| picture | kind | trackability score | " + string.Join(" | ", names.Select(n => $"{n} recognised")) + " |");
Console.WriteLine("|---|---|---|" + string.Concat(names.Select(_ => "---|")));
foreach (var (id, kind, _) in targets)
{
    Console.WriteLine($"| {id} | {kind} | {ours.Quality[id]:F1} | {string.Join(" | ", byPicture[id].Select(t => t.Rate))} |");
}

// Pairs each picture's score with the recognition rate of method 0, both in the order of targets.
// If only negative conditions ran, all rates are 0 and tie, so the result is 0.
var rho = Spearman([.. targets.Select(t => ours.Quality[t.Id])], [.. targets.Select(t => byPicture[t.Id][0].RateValue)]);
Console.WriteLine();
Console.WriteLine($"Rank correlation of the trackability score with our recognition rate per picture: {rho:F2}");

foreach (var m in methods)
{
    m.Dispose();
}

// Pearson correlation computed on ranks instead of values, so only the order of the numbers
// matters. Both arrays must list the same items in the same order.
static double Spearman(double[] a, double[] b)
{
    var ra = Ranks(a);
    var rb = Ranks(b);
    var ma = ra.Average();
    var mb = rb.Average();
    var cov = ra.Zip(rb).Sum(p => (p.First - ma) * (p.Second - mb));
    var va = Math.Sqrt(ra.Sum(x => (x - ma) * (x - ma)));
    var vb = Math.Sqrt(rb.Sum(x => (x - mb) * (x - mb)));
    // When all values of one side tie, its spread is 0 and the division would give NaN, so 0 is
    // returned.
    return va == 0 || vb == 0 ? 0 : cov / (va * vb);
}

// Ranks start at 0 and come back in the order of the input. For 5, 2, 5, 9 the two fives hold
// sorted places 1 and 2 and share 1.5, giving 1.5, 0, 1.5, 3.
static double[] Ranks(double[] values)
{
    // Average ranks for ties.
    var order = values.Select((v, i) => (v, i)).OrderBy(x => x.v).ToArray();
    var ranks = new double[values.Length];
    for (var i = 0; i < order.Length;)
    {
        var j = i;
        // Moves j to the last place holding the same value, so i to j is one group of ties.
        while (j + 1 < order.Length && order[j + 1].v == order[i].v)
        {
            j++;
        }

        for (var k = i; k <= j; k++)
        {
            ranks[order[k].i] = (i + j) / 2.0;
        }

        i = j + 1;
    }

    return ranks;
}
