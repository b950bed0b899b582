using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Tracking;
using OpenCvSharp;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Rates, a few times a second and off the main thread, how well the part of the camera picture
/// inside the capture rectangle would track.
/// </summary>
public sealed class TrackabilityMeter(Func<Viewport> viewport, MainThreadQueue mainThread) : ITrackabilityMeter
{
    private const double Interval = 0.25;
    private System.Drawing.RectangleF? _watch;
    private bool _rating;
    private DateTime _last = DateTime.MinValue;
    private float? _score;

    public float? Score => _watch == null ? null : _score;

    public void Watch(System.Drawing.RectangleF? screenFraction) => _watch = screenFraction;

    /// <summary>Takes the newest picture; rates it when the last rating is old enough and finished.</summary>
    public void Offer(CameraFrame frame)
    {
        if (_watch is not { } area || _rating || (DateTime.UtcNow - _last).TotalSeconds < Interval) return;
        _last = DateTime.UtcNow;
        _rating = true;
        var v = viewport();
        mainThread.RunInBackground<float?>(() => Rate(frame, area, v.Width, v.Height), Rated, _ => Rated(null));
    }

    private void Rated(float? score)
    {
        _rating = false;
        _score = score;
    }

    /// <summary>The picture covers the screen (cropped to it); the watched area maps back into picture pixels.</summary>
    internal static float Rate(CameraFrame frame, System.Drawing.RectangleF area, int screenW, int screenH)
    {
        var fit = CoverFit.Of(frame.Width, frame.Height, screenW, screenH);
        var (x, top) = fit.ToPicture(area.X * screenW, (1 - area.Y - area.Height) * screenH);
        var w = area.Width * screenW / fit.Scale;
        var h = area.Height * screenH / fit.Scale;
        var rect = new Rect((int)Math.Max(0, x), (int)Math.Max(0, top), (int)Math.Min(w, frame.Width - Math.Max(0, x)), (int)Math.Min(h, frame.Height - Math.Max(0, top)));
        if (rect.Width < 16 || rect.Height < 16) return 0;
        using var gray = FrameMats.ToGray(frame);
        using var crop = new Mat(gray, rect);
        return (float)TrackabilityScore.RatePicture(crop);
    }
}
