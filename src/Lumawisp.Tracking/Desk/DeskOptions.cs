namespace Lumawisp.Tracking.Desk;

/// <summary>How the virtual desk is set up. Lengths in metres.</summary>
public sealed record DeskOptions
{
    /// <summary>Folder of pictures (sorted by file name); null uses our generated sample pictures.</summary>
    public string? Folder { get; init; }

    public int FrameWidth { get; init; } = 540;

    public int FrameHeight { get; init; } = 960;

    public double VerticalFovDegrees { get; init; } = 60;

    /// <summary>Each picture's width on the desk.</summary>
    public double PictureWidth { get; init; } = 0.20;

    /// <summary>Gentle hand-held sway of a few millimetres and a fraction of a degree.</summary>
    public bool Sway { get; init; } = true;

    public int Seed { get; init; } = 1;

    public double FrameRate { get; init; } = 30;

    /// <summary>Where the desk says which pictures of its folder it leaves off; null says nothing.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Blur and sensor noise like a real camera; off gives clean renders.</summary>
    public bool CameraEffects { get; init; } = true;
}
