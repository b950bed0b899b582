/*
 * Dumps a small parent and child scene to JSON and reads it back, checking that transforms come
 * out as number arrays and children nest under their parent.
 */
using System.Numerics;
using System.Text.Json;

namespace Lumawisp.Engine.Tests;

public sealed class SceneDumpTests
{
    [Fact]
    public void Every_node_carries_its_local_position_rotation_and_scale_and_a_broken_one_still_dumps()
    {
        var scene = new Scene();
        var parent = scene.CreateNode("Sticker");
        parent.LocalPosition = new Vector3(1, 2, 3);
        var mouth = scene.CreateNode("Mouth", parent);
        // JSON has no NaN, so this component must become null below while the numbers beside it
        // stay intact.
        mouth.LocalScale = new Vector3(0.8f, float.NaN, 1);
        mouth.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        using var doc = JsonDocument.Parse(SceneDump.ToJson(scene));
        var sticker = doc.RootElement[0];
        Assert.Equal([1f, 2f, 3f], sticker.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal([0f, 0f, 0f, 1f], sticker.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()));
        var m = sticker.GetProperty("children")[0];
        // Rotations are written x, y, z, w. A quarter turn about z gives z = sin 45°, about
        // 0.7071, at index 2.
        Assert.Equal(MathF.Sqrt(0.5f), m.GetProperty("rotation")[2].GetSingle(), 5);
        Assert.Equal(0.8f, m.GetProperty("scale")[0].GetSingle());
        Assert.Equal(JsonValueKind.Null, m.GetProperty("scale")[1].ValueKind);
    }
}
