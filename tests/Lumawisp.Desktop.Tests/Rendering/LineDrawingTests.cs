using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Desktop.Tests.Rendering;

/// <summary>Drawn lines as the window shows them: each at its stated opacity and in its sorting order.</summary>
[Collection(WindowCollection.Name)]
public sealed class LineDrawingTests(WindowFixture window)
{
    /// <summary>The greyed colour of a line on a layer that is not the current one.</summary>
    private static readonly Color Greyed = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>A zigzag with sharp joins, a join held still (repeated points) and points closer than the width.</summary>
    private static readonly Vector3[] Zigzag =
    [
        new(-300, -100, -0.01f), new(-150, 200, -0.01f), new(-150, 200, -0.01f), new(-150, 200, -0.01f),
        new(0, -150, -0.01f), new(2, -148, -0.01f), new(4, -150, -0.01f), new(150, 200, -0.01f), new(300, -100, -0.01f),
    ];

    /// <summary>The zigzag with 300 points along each of its segments: a layer large enough to be drawn from a texture.</summary>
    private static readonly Vector3[] DenseZigzag = [.. Zigzag.Zip(Zigzag.Skip(1)).SelectMany(s => Enumerable.Range(0, 300).Select(i => Vector3.Lerp(s.First, s.Second, i / 300f))).Append(Zigzag[^1])];

    public static TheoryData<string, bool> Places => new() { { "edit canvas", false }, { "AR view", false }, { "edit canvas", true }, { "AR view", true } };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_translucent_line_is_blended_once_even_where_its_caps_and_joins_overlap(string place, bool dense)
    {
        Assert.True(DenseZigzag.Length >= Lumawisp.Desktop.Rendering.LineLayerCache.MinPoints);
        var scene = place == "edit canvas" ? CanvasScene(out var layer) : ArScene(out layer);
        var points = dense ? DenseZigzag : Zigzag;
        AddLine(scene, layer, Greyed, place == "edit canvas" ? points : [.. points.Select(p => new Vector3(p.X / 400, p.Y / 400, -0.01f))],
            place == "edit canvas" ? 1f : 0.1f);

        var frame = window.Draw(scene);

        // Over black a once-blended pixel is colour × opacity; caps and joins blended again come out brighter.
        var once = Greyed.R * Greyed.A * 255;
        var values = Pixels(frame).Select(p => (int)p.R).Where(r => r > 8).ToList();
        Assert.True(values.Count > 500, $"the line should cover many pixels, found {values.Count}");
        Assert.True(values.Max() <= once + 4, $"brightest line pixel {values.Max()}, a single blend gives {once:0}");
        Assert.True(values.Count(v => v >= once - 4) > values.Count / 2, "most line pixels should show the stated opacity");
    }

    /// <summary>
    /// A large layer is drawn from a texture of it: a stroke being drawn on it shows every frame as
    /// it grows, and stays once let go, over the older lines, both at their own colours.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void A_stroke_drawn_on_a_large_layer_shows_as_it_grows_and_after_it_is_let_go(string place, bool dense)
    {
        var canvas = place == "edit canvas";
        var scene = canvas ? CanvasScene(out var layer) : ArScene(out layer);
        Vector3 At(float x, float y) => canvas ? new Vector3(x, y, -0.01f) : new Vector3(x / 400, y / 400, -0.01f);
        var old = dense ? DenseZigzag : Zigzag;
        AddLine(scene, layer, new Color(1, 0, 0), [.. old.Select(p => At(p.X, p.Y))], canvas ? 1f : 0.1f);
        for (var i = 0; i < 8; i++) window.Draw(scene);
        var stroke = AddLine(scene, layer, new Color(0, 0, 1), [At(-300, 300)], canvas ? 1f : 0.1f);

        // The stroke grows rightwards along y = 300, where the zigzag never goes; then it is held still.
        var seen = new List<int>();
        for (var frame = 1; frame <= 12; frame++)
        {
            if (frame <= 6) stroke.SetPositions([.. Enumerable.Range(0, frame + 1).Select(i => At(-300 + (i * 50), 300))]);
            seen.Add(BlueAlong(window.Draw(scene), canvas));
        }
        var last = window.Draw(scene);

        Assert.True(seen.Take(6).Zip(seen.Skip(1).Take(5)).All(p => p.Second > p.First), $"the stroke should grow every frame: {string.Join(", ", seen)}");
        // Once let go it joins the texture, where its edge is not multisampled: a pixel or two may differ.
        Assert.True(seen.Skip(6).All(n => Math.Abs(n - seen[5]) <= 3), $"the stroke let go should stay as it was: {string.Join(", ", seen)}");
        // The older line is still there, under it, at its own colour.
        Assert.Contains(Pixels(last), p => p is { R: 255, G: 0, B: 0 });
    }

    [Fact]
    public void A_line_draws_over_the_graphics_of_its_canvas_even_when_it_comes_first_in_the_tree()
    {
        var scene = CanvasScene(out var layer);
        AddLine(scene, layer, new Color(1, 0, 0), [new(-200, 0, -0.01f), new(200, 0, -0.01f)], 1f);
        var cover = scene.CreateNode("Cover", layer.Parent);
        cover.AddComponent(new UiRect { Size = new Vector2(600, 300) });
        cover.AddComponent(new UiImage { Color = Color.White });

        var frame = window.Draw(scene);

        // Canvas (0, 0) is the centre of the picture.
        var centre = Pixel(frame, frame.Width / 2, frame.Height / 2);
        Assert.Equal((255, 0, 0), (centre.R, centre.G, centre.B));
        var beside = Pixel(frame, frame.Width / 2, frame.Height / 2 + 40);
        Assert.Equal((255, 255, 255), (beside.R, beside.G, beside.B));
    }

    [Fact]
    public void A_line_of_one_point_shows_as_a_round_dot_of_its_width_where_the_point_projects()
    {
        var scene = ArScene(out var layer);
        AddLine(scene, layer, new Color(1, 0, 0), [new(0.2f, 0.1f, -0.01f)], 0.1f);

        var frame = window.Draw(scene);

        // The AR camera's pinhole (fx = fy = 700, centre 270, 480) at 5.99 units: a disc of 11.7 pixels across.
        var (x, y, r) = (270 + (700 * 0.2 / 5.99), 480 - (700 * 0.1 / 5.99), 700 * 0.05 / 5.99);
        var lit = new List<(int X, int Y)>();
        for (var py = 0; py < frame.Height; py++)
        {
            for (var px = 0; px < frame.Width; px++)
            {
                if (Pixel(frame, px, py).R > 128) lit.Add((px, py));
            }
        }
        Assert.InRange(lit.Count, 0.8 * Math.PI * r * r, 1.2 * Math.PI * r * r);
        Assert.InRange(lit.Average(p => p.X) + 0.5, x - 1, x + 1);
        Assert.InRange(lit.Average(p => p.Y) + 0.5, y - 1, y + 1);
        Assert.All(lit, p => Assert.True(Math.Sqrt(Math.Pow(p.X + 0.5 - x, 2) + Math.Pow(p.Y + 0.5 - y, 2)) < r + 1.5, $"({p.X}, {p.Y}) lies outside the dot"));
    }

    /// <summary>The edit canvas as the app builds it (one world unit = 12 canvas units), black behind the lines.</summary>
    private static Scene CanvasScene(out Node layer)
    {
        var scene = new Scene();
        var canvasNode = scene.CreateNode("EditCanvas");
        canvasNode.LocalScale = new Vector3(1 / 12f, 1 / 12f, 1 / 12f);
        canvasNode.AddComponent(new Canvas());
        canvasNode.AddComponent(new UiRect { Size = Canvas.ReferenceSize });
        var back = scene.CreateNode("Back", canvasNode);
        back.AddComponent(new UiRect { Size = Canvas.ReferenceSize });
        back.AddComponent(new UiImage { Color = Color.Black });
        layer = scene.CreateNode("layer0", canvasNode);
        return scene;
    }

    /// <summary>A picture straight ahead of the AR camera, 6 units away, over a black camera picture.</summary>
    private static Scene ArScene(out Node layer)
    {
        var scene = new Scene();
        var black = new byte[4 * 4 * 4];
        for (var i = 3; i < black.Length; i += 4) black[i] = 255;
        scene.CreateNode("ARCamera").AddComponent(new CameraView
        {
            Frame = new Texture2D(4, 4, black),
            Intrinsics = new PinholeIntrinsics(700, 700, 270, 480, 540, 960),
        });
        layer = scene.CreateNode("Target");
        layer.LocalPosition = new Vector3(0, 0, 6);
        return scene;
    }

    /// <summary>Pure blue pixels on the row where the stroke is drawn.</summary>
    private int BlueAlong(Texture2D frame, bool canvas)
    {
        // Canvas y 300 or target y 0.75 (at 6 units, 700 px focal length) from the centre.
        var y = frame.Height / 2 - (canvas ? (int)(300 * window.Viewport.Height / 1920f) : (int)(700 * 0.75 / 5.99));
        return Enumerable.Range(0, frame.Width).Count(x => Pixel(frame, x, y) is { R: < 10, G: < 10, B: > 245 });
    }

    private static LineRenderer AddLine(Scene scene, Node parent, Color color, Vector3[] points, float width)
    {
        var line = scene.CreateNode("", parent).AddComponent(new LineRenderer
        {
            SortingOrder = 10000,
            StartWidth = width,
            EndWidth = width,
            Material = new Material(color),
        });
        line.SetPositions(points);
        return line;
    }

    private static (byte R, byte G, byte B) Pixel(Texture2D t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    private static IEnumerable<(byte R, byte G, byte B)> Pixels(Texture2D t)
    {
        for (var i = 0; i < t.Pixels.Length; i += 4) yield return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }
}
