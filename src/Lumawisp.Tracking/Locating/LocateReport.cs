using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumawisp.Tracking.Locating;

/// <summary>
/// Where a target picture was found in a frame. Corners TL, TR, BR, BL in frame pixels as [x, y];
/// the homography maps target pixels to frame pixels, row-major; <see cref="ms"/> is the warm time
/// spent finding the target only (not reading files, building the model or the first-call warm-up).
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
    public string ToJson() => JsonSerializer.Serialize(this, LocateJson.Default.LocateReport);

    /// <summary>The line for a frame that could not be read: {"frame":…,"error":…}.</summary>
    public static string ErrorJson(string frame, string error) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["frame"] = frame, ["error"] = error }, LocateJson.Default.DictionaryStringString);
}

/// <summary>The lines' JSON made at build time: a locate process is short, and building it at run time cost a tenth of one.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LocateReport))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class LocateJson : JsonSerializerContext;
