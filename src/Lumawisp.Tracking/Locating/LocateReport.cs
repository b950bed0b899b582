using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Lumawisp.Tracking.Locating;

/// <summary>
/// Where a target picture was found in a frame. Corners TL, TR, BR, BL in frame pixels as [x, y];
/// the homography maps target pixels to frame pixels, row-major; <see cref="ms"/> is the time spent
/// finding the target only (not reading files or building the model); a run's first frame's also holds
/// the first run of the code that finds it (its compiling and OpenCV's own start), which later frames do not.
/// </summary>
public sealed class LocateReport
{
    public string frame = "";
    public bool found;
    public double[][] corners = [];
    public double[] homography = [];
    public int inliers;
    public double quality;
    public double ms;

    /// <summary>One JSON object: {"frame":…,"found":…,"corners":[[x,y]×4],"homography":[9],"inliers":…,"quality":…,"ms":…}.</summary>
    public string ToJson() => Json(w =>
    {
        w.WriteString("frame", frame);
        w.WriteBoolean("found", found);
        w.WriteStartArray("corners");
        foreach (var corner in corners)
        {
            Numbers(w, corner);
        }

        w.WriteEndArray();
        w.WritePropertyName("homography");
        Numbers(w, homography);
        w.WriteNumber("inliers", inliers);
        w.WriteNumber("quality", quality);
        w.WriteNumber("ms", ms);
    });

    /// <summary>The line for a frame that could not be read: {"frame":…,"error":…}.</summary>
    public static string ErrorJson(string frame, string error) => Json(w =>
    {
        w.WriteString("frame", frame);
        w.WriteString("error", error);
    });

    /// <summary>
    /// One object written by hand, as the serializer writes it: a locate process is short, and the
    /// serializer's own start cost more than the search of a frame.
    /// </summary>
    private static string Json(Action<Utf8JsonWriter> properties)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            properties(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Numbers(Utf8JsonWriter w, double[] values)
    {
        w.WriteStartArray();
        foreach (var v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }
}
