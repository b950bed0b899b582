namespace Lumawisp.Engine;

/// <summary>
/// The triangles of one line in its own space, built once for a set of points and a width and kept
/// until either changes, so an unchanged drawing costs nothing to rebuild from frame to frame.
/// </summary>
public sealed class LineMesh(float[] vertices, float width, int roundSegments)
{
    /// <summary>x, y, z of every vertex, three vertices a triangle.</summary>
    public float[] Vertices { get; } = vertices;

    public int VertexCount => Vertices.Length / 3;

    public float Width { get; } = width;

    public int RoundSegments { get; } = roundSegments;
}
