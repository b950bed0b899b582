namespace Lumawisp.Artwork.Raster;

/// <summary>Which points of overlapping outlines count as inside.</summary>
public enum FillRule
{
    /// <summary>Inside where the outlines wind around the point at least once: overlaps merge.</summary>
    NonZero,

    /// <summary>Inside where an odd number of outlines cross a ray: overlaps cut holes.</summary>
    EvenOdd,
}
