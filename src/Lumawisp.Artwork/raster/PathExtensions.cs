namespace Lumawisp.Artwork.Raster;

public static class PathExtensions
{
    /// <summary>Every outline turned clockwise, so that overlapping pieces merge under non-zero filling.</summary>
    public static Path2D Clockwise(this Path2D path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new Path2D(path.Contours.Select(Contour.Clockwise));
    }
}
