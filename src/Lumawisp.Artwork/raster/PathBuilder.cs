using System.Numerics;

namespace Lumawisp.Artwork.Raster;

/// <summary>Builds a <see cref="Path2D"/> from lines and Bézier curves, flattening curves to short segments.</summary>
public sealed class PathBuilder
{
    // Curves are cut into pieces about this long, in pixels: smooth at texture scale, still cheap.
    private const float PieceLength = 2.5f;

    private readonly List<Vector2[]> _done = [];
    private readonly List<Vector2> _current = [];

    public Vector2 Current => _current.Count > 0 ? _current[^1] : Vector2.Zero;

    public PathBuilder MoveTo(Vector2 p)
    {
        Close();
        _current.Add(p);
        return this;
    }

    public PathBuilder MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public PathBuilder LineTo(Vector2 p)
    {
        _current.Add(p);
        return this;
    }

    public PathBuilder LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public PathBuilder QuadTo(Vector2 control, Vector2 end)
    {
        var start = Current;
        var n = Pieces(Vector2.Distance(start, control) + Vector2.Distance(control, end));
        for (var i = 1; i <= n; i++)
        {
            var t = i / (float)n;
            var u = 1 - t;
            _current.Add(u * u * start + 2 * u * t * control + t * t * end);
        }
        return this;
    }

    public PathBuilder CubicTo(Vector2 control1, Vector2 control2, Vector2 end)
    {
        var start = Current;
        var n = Pieces(Vector2.Distance(start, control1) + Vector2.Distance(control1, control2) + Vector2.Distance(control2, end));
        for (var i = 1; i <= n; i++)
        {
            var t = i / (float)n;
            var u = 1 - t;
            _current.Add(u * u * u * start + 3 * u * u * t * control1 + 3 * u * t * t * control2 + t * t * t * end);
        }
        return this;
    }

    /// <summary>Ends the current outline; filling always treats outlines as closed.</summary>
    public PathBuilder Close()
    {
        if (_current.Count > 0) _done.Add([.. _current]);
        _current.Clear();
        return this;
    }

    public Path2D Build()
    {
        Close();
        return new Path2D(_done);
    }

    // The control polygon's length bounds the curve's length.
    private static int Pieces(float controlLength) => Math.Clamp((int)MathF.Ceiling(controlLength / PieceLength), 2, 256);
}
