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
    public string ToJson() => new JsonLine()
        .String("frame", frame)
        .Bool("found", found)
        .Numbers("corners", corners)
        .Numbers("homography", homography)
        .Number("inliers", inliers)
        .Number("quality", quality)
        .Number("ms", ms)
        .ToString();

    /// <summary>The line for a frame that could not be read: {"frame":…,"error":…}.</summary>
    public static string ErrorJson(string frame, string error) => new JsonLine().String("frame", frame).String("error", error).ToString();
}
