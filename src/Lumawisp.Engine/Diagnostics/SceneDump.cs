/*
 * Serialises a scene's node tree to indented JSON, as a string or straight to a file. ToJson opens
 * the root array and hands each root to WriteNode, which writes the node's own values, asks its
 * components for their state and then calls itself for the children. One Utf8JsonWriter is passed
 * all the way down, so every start call needs its matching end call.
 */
using System.Text.Json;

namespace Lumawisp.Engine;

/// <summary>Writes the node tree as JSON: roots in order, each node with its components' state and its children.</summary>
public static class SceneDump
{
    public static string ToJson(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var stream = new MemoryStream();
        // The writer buffers its output; this inner block disposes it, which flushes the last
        // bytes into the stream before ToArray reads them.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartArray();
            foreach (var root in scene.Roots) WriteNode(writer, root);
            writer.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void WriteFile(Scene scene, string path)
    {
        // The full path is taken first so that a bare file name still yields a directory, the
        // current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson(scene));
    }

    /// <summary>A local transform part as a plain array; the rotation is a quaternion (x, y, z, w).</summary>
    private static void WriteVector(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            // JSON has no NaN: a broken transform still dumps, as null.
            if (float.IsFinite(v)) w.WriteNumberValue(v);
            else w.WriteNullValue();
        }
        w.WriteEndArray();
    }

    private static void WriteNode(Utf8JsonWriter w, Node node)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        w.WriteBoolean("active", node.ActiveSelf);
        // Values left at their usual setting are omitted: no tag means "Untagged", and a component
        // without "enabled" is enabled.
        if (node.Tag != "Untagged") w.WriteString("tag", node.Tag);
        WriteVector(w, "position", node.LocalPosition.X, node.LocalPosition.Y, node.LocalPosition.Z);
        var r = node.LocalRotation;
        WriteVector(w, "rotation", r.X, r.Y, r.Z, r.W);
        WriteVector(w, "scale", node.LocalScale.X, node.LocalScale.Y, node.LocalScale.Z);
        w.WriteStartArray("components");
        foreach (var c in node.Components)
        {
            // A fresh dictionary per component keeps one component's keys from showing up under
            // the next.
            var state = new Dictionary<string, object?>();
            c.DumpState(state);
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            if (!c.Enabled) w.WriteBoolean("enabled", false);
            foreach (var (key, value) in state)
            {
                w.WritePropertyName(key);
                // The value is declared as object, so its runtime type picks the JSON form: a
                // float array is written as an array of numbers. Null has no type to ask, so
                // object is passed and JSON null comes out.
                JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object));
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var child in node.Children) WriteNode(w, child);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
