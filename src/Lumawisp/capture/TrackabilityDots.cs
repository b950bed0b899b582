/*
 * Reads the meter's score on each update and shows it twice, as lit dots and as a phrase. Without
 * a meter or a score, no dot is lit and the label says it is waiting.
 */
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Capture;

/// <summary>Five dots that fill with the live trackability score of the framed picture.</summary>
public sealed class TrackabilityDots : Component
{
    public List<UiImage> dots = [];
    public UiText label = null!;
    public Color on = Color.White;
    public Color off = new(1, 1, 1, 0.25f);

    protected override void Update()
    {
        var score = Scene.Services.TryGet<ITrackabilityMeter>()?.Score;
        // Halves round to the even number: 2.5 lights two dots, 3.5 lights four.
        var filled = score is { } s ? (int)MathF.Round(Math.Clamp(s, 0, 5)) : 0;
        for (var i = 0; i < dots.Count; i++) dots[i].Color = i < filled ? on : off;
        label.Text = score switch
        {
            null => "Waiting for the camera",
            < 1.5f => "Too little detail to track",
            < 3f => "May be hard to recognise",
            < 4f => "Tracks well",
            _ => "Tracks very well",
        };
    }
}
