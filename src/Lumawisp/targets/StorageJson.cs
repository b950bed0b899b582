/*
 * Turns stored records into JSON text and back through one shared set of serializer options. Plain
 * members go through the serializer's own handling, while vectors, quaternions and colours go
 * through four small converters. Each converter passes a string of one-letter keys to the same
 * pair of helpers, and the position of a letter in that string is the index of its component.
 * Reading and writing must therefore use the same string in the same order.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumawisp.Engine;

namespace Lumawisp.Targets;

/// <summary>
/// The JSON form of the stored records: compact, public fields in declaration order, vectors as
/// {"x","y",…}, colours as {"r","g","b","a"}, every float written so that it reads back exactly.
/// </summary>
public static class StorageJson
{
    /// <summary>
    /// Shared by both directions. The serializer locks options on first use, so converters have to
    /// be added inside CreateOptions.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        // IncludeFields is needed because the serializer otherwise skips public fields. Computed
        // getters are not written, and JSON members unknown to a type are passed over instead of
        // failing the load. Names must match in case.
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            IgnoreReadOnlyProperties = true,
            IgnoreReadOnlyFields = true,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new QuaternionConverter());
        options.Converters.Add(new ColorConverter());
        return options;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>
    /// Expects the reader on the opening brace and leaves it on the matching closing brace, as the
    /// serializer requires of a converter. Components missing from the JSON stay 0, and for a
    /// repeated key the last value wins.
    /// </summary>
    private static float[] ReadComponents(ref Utf8JsonReader reader, string names)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected an object of numbers.");
        var values = new float[names.Length];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString();
            reader.Read();
            // For names "xy", {"y":2,"w":9} gives index 1 for y and -1 for w, so the result is [0,
            // 2].
            var index = key is { Length: 1 } ? names.IndexOf(key[0], StringComparison.Ordinal) : -1;
            if (index < 0)
            {
                // Moves past a nested object or array as a whole, so its inner keys are not taken
                // for components.
                reader.Skip();
                continue;
            }
            values[index] = ReadFloat(ref reader);
        }
        return values;
    }

    /// <summary>
    /// The string case reads back what WriteComponents writes for NaN and infinities; the invariant
    /// culture on both sides keeps the text the same on every device.
    /// </summary>
    private static float ReadFloat(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Number => reader.GetSingle(),
        JsonTokenType.String => float.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture),
        JsonTokenType.Null => 0f,
        _ => throw new JsonException("Expected a number."),
    };

    /// <summary>
    /// Values must hold at least as many entries as names has letters. A Vector2 of 1.5 and NaN
    /// becomes {"x":1.5,"y":"NaN"}.
    /// </summary>
    private static void WriteComponents(Utf8JsonWriter writer, string names, ReadOnlySpan<float> values)
    {
        writer.WriteStartObject();
        for (var i = 0; i < names.Length; i++)
        {
            writer.WritePropertyName(names.AsSpan(i, 1));
            // JSON numbers cannot hold NaN or infinities; keep them readable instead of failing the write.
            if (float.IsFinite(values[i])) writer.WriteNumberValue(values[i]);
            else writer.WriteStringValue(values[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        writer.WriteEndObject();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, "xy");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteComponents(writer, "xy", [value.X, value.Y]);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, "xyz");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteComponents(writer, "xyz", [value.X, value.Y, value.Z]);
    }

    /// <summary>
    /// All four components are stored as they are; nothing is normalised on either side.
    /// </summary>
    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, "xyzw");
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
            WriteComponents(writer, "xyzw", [value.X, value.Y, value.Z, value.W]);
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, "rgba");
            return new Color(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            WriteComponents(writer, "rgba", [value.R, value.G, value.B, value.A]);
    }
}
