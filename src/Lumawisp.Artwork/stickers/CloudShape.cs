using System.Numerics;
using Lumawisp.Artwork.Raster;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A puffy cloud: round bumps on a flat rounded base, shared by the cloud and the rainbow.</summary>
internal static class CloudShape
{
    /// <summary>A cloud <paramref name="width"/> wide whose flat bottom sits at <paramref name="bottom"/>.</summary>
    public static Path2D Create(float centreX, float bottom, float width)
    {
        var u = width / 10f;
        var left = centreX - width / 2f;
        return Path2D.Combine(
            Shapes.RoundedRect(left, bottom - 3.2f * u, width, 3.2f * u, 1.6f * u),
            Shapes.Circle(new Vector2(left + 2.6f * u, bottom - 3.0f * u), 2.0f * u),
            Shapes.Circle(new Vector2(left + 5.2f * u, bottom - 4.2f * u), 2.8f * u),
            Shapes.Circle(new Vector2(left + 7.6f * u, bottom - 3.0f * u), 1.9f * u));
    }
}
