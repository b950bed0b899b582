using System.Numerics;
using Lumawisp.Targets;
using OpenCvSharp;

namespace Lumawisp.Library.Bench;

/// <summary>A data folder of N stored pictures, each as a capture would leave it: a target photo, a large photo and one cat.</summary>
internal static class Library
{
    private const int Seed = 22;
    private const long FirstTick = 638700000000000000;

    /// <summary>The first N parts of one fixed shuffle of all of them: a smaller library is a part of a larger one.</summary>
    public static List<SourcePhotos.Part> Pick(IReadOnlyList<SourcePhotos.Part> all, int n)
    {
        if (n > all.Count)
        {
            throw new InvalidOperationException($"Only {all.Count} pictures can be made from the packaged photographs here; install the packages bench/README.md names.");
        }

        var random = new Random(Seed);
        return [.. all.OrderBy(_ => random.Next()).Take(n)];
    }

    public static SavedTarget Record(int i) => new()
    {
        largeFileName = $"photo{FirstTick + (2 * i)}.jpg",
        targetFileName = $"photo{FirstTick + (2 * i) + 1}.jpg",
        items = [new Item { name = "cat", position = new Vector3(0, 0, -0.01f), size = new Vector2(300, 300), rotation = Quaternion.Identity }],
    };

    /// <summary>Writes storage.txt and every picture's two photos into the folder.</summary>
    public static void Write(string dataDir, IReadOnlyList<SourcePhotos.Part> parts)
    {
        Directory.CreateDirectory(dataDir);
        Parallel.For(0, parts.Count, i =>
        {
            var record = Record(i);
            using var target = SourcePhotos.TargetPhoto(parts[i]);
            using var large = SourcePhotos.LargePhoto(parts[i]);
            Cv2.ImWrite(Path.Join(dataDir, record.targetFileName), target);
            Cv2.ImWrite(Path.Join(dataDir, record.largeFileName), large);
        });
        var storage = new TargetManager.TargetStorage { storedTargets = [.. Enumerable.Range(0, parts.Count).Select(Record)] };
        File.WriteAllText(Path.Join(dataDir, "storage.txt"), StorageJson.Serialize(storage));
    }
}
