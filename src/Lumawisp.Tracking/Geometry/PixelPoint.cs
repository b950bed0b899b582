namespace Lumawisp.Tracking;

/// <summary>A position in pixels, x from the left, y from the top.</summary>
public readonly record struct PixelPoint(double X, double Y)
{
    public double DistanceTo(PixelPoint other) => Math.Sqrt(((X - other.X) * (X - other.X)) + ((Y - other.Y) * (Y - other.Y)));
}
