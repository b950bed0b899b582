/*
 * Builds stored-target records and the JSON that tests write as the app's storage file.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Tests.Support;

/// <summary>Small records for tests, named like the app names its photos.</summary>
public static class Records
{
    /// <summary>
    /// Each n takes two consecutive numbers, so different records never share a file name: 0 ends
    /// in 000 and 001, 1 in 002 and 003.
    /// </summary>
    public static SavedTarget Target(int n) => new()
    {
        largeFileName = $"photo{638700000000000000 + n * 2}.jpg",
        targetFileName = $"photo{638700000000000001 + n * 2}.jpg",
    };

    public static SavedTarget Decorated(int n)
    {
        var t = Target(n);
        t.items.Add(new Item { name = "cat", position = new Vector3(12.5f, -40.25f, -0.01f), size = new Vector2(300, 150), rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f) });
        t.layers.Add(new Layer { lines = [new Line { points = [new(1, 2, -0.01f), new(3.5f, 4, -0.01f)], lineColor = new Color(1, 0.5f, 0.25f, 1) }] });
        // Nothing is drawn on this second layer, so the record covers both a filled and an
        // untouched one.
        t.layers.Add(new Layer());
        return t;
    }

    public static string Json(params SavedTarget[] targets) =>
        StorageJson.Serialize(new TargetManager.TargetStorage { storedTargets = [.. targets] });
}
