namespace Lumawisp.Platform;

/// <summary>How well the part of the camera picture inside a screen rectangle would track, measured as it streams.</summary>
public interface ITrackabilityMeter
{
    /// <summary>The rectangle to measure, as fractions of the screen (origin bottom-left); null stops measuring.</summary>
    void Watch(System.Drawing.RectangleF? screenFraction);

    /// <summary>0 (nothing to recognise) to 5 (tracks very well); null while there is no camera picture.</summary>
    float? Score { get; }
}
