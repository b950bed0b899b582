/*
 * Draws each icon as a few open or closed lines on the UiVector it is given. One Add call joins
 * its points in order, and a separate call starts a new line, so strokes that must not be
 * connected go in separate calls. Y grows upwards, and a closed shape repeats its first point at
 * the end. Curves are approximated by short straight segments.
 */
using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>White line icons, drawn in a 100 × 100 box centred on the origin.</summary>
public static class Icons
{
    public static void Plus(UiVector v) => v.Add(new(0, -34), new(0, 34)).Add(new(-34, 0), new(34, 0));

    public static void Close(UiVector v) => v.Add(new(-28, -28), new(28, 28)).Add(new(-28, 28), new(28, -28));

    /// <summary>A stack of photos.</summary>
    public static void List(UiVector v)
    {
        v.Add(Box(-30, -36, 26, 14));
        // Only the visible edges of the photo behind: the line starts 8 above the front box and
        // ends 6 to its right, so it never crosses it.
        v.Add(new(-22, 22), new(-22, 32), new(36, 32), new(36, -20), new(32, -20));
        v.Add(new(-20, -26), new(-6, -6), new(4, -16), new(18, 2));
    }

    public static void Trash(UiVector v)
    {
        v.Add(new(-34, 26), new(34, 26));
        v.Add(new(-12, 26), new(-12, 36), new(12, 36), new(12, 26));
        // The body narrows from 52 wide under the lid to 40 at the bottom.
        v.Add(new(-26, 26), new(-20, -36), new(20, -36), new(26, 26));
        v.Add(new(-6, 12), new(-6, -22)).Add(new(8, 12), new(8, -22));
    }

    public static void Pencil(UiVector v)
    {
        v.Add(new(-30, -30), new(-26, -12), new(18, 32), new(32, 18), new(-12, -26), new(-30, -30));
        // Both ends lie exactly on the shaft's long edges, so this stroke must move with the
        // outline.
        v.Add(new(10, 24), new(24, 10));
    }

    public static void Check(UiVector v) => v.Add(new(-32, 0), new(-10, -24), new(34, 26));

    /// <summary>A curved arrow turning back to the left.</summary>
    public static void Undo(UiVector v)
    {
        var arc = new Vector2[13];
        for (var i = 0; i < arc.Length; i++)
        {
            // Runs clockwise from 162° to -63° in 12 steps of 18.75°. The first point is about
            // (-20.6, 4.7), close to the arrowhead's corner at (-22, 8).
            var a = MathF.PI * (0.9f - i / 12f * 1.25f);
            arc[i] = new Vector2(6 + MathF.Cos(a) * 28, -4 + MathF.Sin(a) * 28);
        }
        v.Add(arc);
        v.Add(new(-32, 24), new(-22, 8), new(-6, 20));
    }

    /// <summary>The undo arrow mirrored: turning forward to the right.</summary>
    public static void Redo(UiVector v)
    {
        var arc = new Vector2[13];
        for (var i = 0; i < arc.Length; i++)
        {
            // Each angle is π minus the one in Undo, which negates the cosine and keeps the sine.
            // With the centre's x negated too, the arc is an exact mirror image, so a change to
            // one icon has to be made in both.
            var a = MathF.PI * (0.1f + i / 12f * 1.25f);
            arc[i] = new Vector2(-6 + MathF.Cos(a) * 28, -4 + MathF.Sin(a) * 28);
        }
        v.Add(arc);
        v.Add(new(32, 24), new(22, 8), new(6, 20));
    }

    public static void Gear(UiVector v)
    {
        // 25 points for 24 steps of 15°: the last falls on the first and closes the ring.
        var ring = new Vector2[25];
        for (var i = 0; i < ring.Length; i++)
        {
            var a = i / 24f * MathF.Tau;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 18;
        }
        v.Add(ring);
        for (var i = 0; i < 8; i++)
        {
            var a = i / 8f * MathF.Tau;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Eight teeth, 45° apart, from radius 26 to 38, which leaves a gap of 8 around the
            // ring of radius 18.
            v.Add(d * 26, d * 38);
        }
    }

    /// <summary>A framed picture: a sun over two hills.</summary>
    public static void Picture(UiVector v)
    {
        v.Add(Box(-36, -28, 36, 28));
        // The hills start and end on the frame's sides at x -36 and 36.
        v.Add(new(-36, -18), new(-12, 6), new(4, -8), new(14, 2), new(36, -16));
        var sun = new Vector2[13];
        for (var i = 0; i < sun.Length; i++) sun[i] = new Vector2(16 + MathF.Cos(i / 12f * MathF.Tau) * 7, 14 + MathF.Sin(i / 12f * MathF.Tau) * 7);
        v.Add(sun);
    }

    public static void Folder(UiVector v) =>
        v.Add(new(-38, -28), new(-38, 26), new(-12, 26), new(-4, 16), new(38, 16), new(38, -28), new(-38, -28));

    /// <summary>An arrow pointing up to the parent folder.</summary>
    public static void Up(UiVector v) => v.Add(new(0, -30), new(0, 30)).Add(new(-22, 8), new(0, 30), new(22, 8));

    /// <summary>An arrow leaving an open tray: send the picture away.</summary>
    public static void Share(UiVector v) =>
        v.Add(new(-34, -4), new(-34, -34), new(34, -34), new(34, -4)).Add(new(0, -14), new(0, 36)).Add(new(-18, 18), new(0, 36), new(18, 18));

    /// <summary>An arrow entering an open tray: take a picture in.</summary>
    public static void Import(UiVector v) =>
        v.Add(new(-34, -4), new(-34, -34), new(34, -34), new(34, -4)).Add(new(0, 36), new(0, -16)).Add(new(-18, 2), new(0, -16), new(18, 2));

    /// <summary>
    /// Five points for four corners, the first repeated to close the box.
    /// </summary>
    private static Vector2[] Box(float left, float bottom, float right, float top) =>
        [new(left, bottom), new(right, bottom), new(right, top), new(left, top), new(left, bottom)];
}
