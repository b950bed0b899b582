/*
 * Turns presses on two images into hue, saturation and value, each from 0 to 1, and writes the
 * resulting colour to the target and the preview. Awake makes the textures, puts an HsvArea on
 * each image and starts from the target's present colour. After that an HsvArea maps a screen
 * point into its own rect, PickAt turns it into fractions, and Set stores them and updates colours
 * and knobs. The image and knob fields must be assigned before Awake runs.
 */
using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Drawing;

/// <summary>
/// An HSV colour picker: a hue bar and a saturation/value square. It keeps the target image's colour
/// equal to the picked colour, on every change.
/// </summary>
public sealed class HsvColorPicker : Component
{
    private const int SquareSize = 96;
    private Texture2D? _square;

    public UiImage target = null!;
    public UiImage squareImage = null!;
    public UiImage hueImage = null!;
    public Node squareKnob = null!;
    public Node hueKnob = null!;
    public UiImage preview = null!;

    public float Hue { get; private set; }
    public float Saturation { get; private set; } = 1;
    public float Value { get; private set; } = 1;

    protected override void Awake()
    {
        hueImage.Sprite = Sprite.Create(HueBar());
        _square = new Texture2D(SquareSize, SquareSize);
        squareImage.Sprite = Sprite.Create(_square);
        squareImage.Node.AddComponent(new HsvArea(this, square: true));
        hueImage.Node.AddComponent(new HsvArea(this, square: false));
        var (h, s, v) = ToHsv(target.Color);
        Set(h, s, v);
    }

    public void Set(float hue, float saturation, float value)
    {
        // Compared before Hue is overwritten. The version test makes the first call paint the
        // square even when the starting hue equals the initial 0; later only a new hue costs a
        // repaint of 96 by 96 pixels.
        var hueChanged = hue != Hue || _square is { Version: 0 };
        Hue = Math.Clamp(hue, 0, 1);
        Saturation = Math.Clamp(saturation, 0, 1);
        Value = Math.Clamp(value, 0, 1);
        if (hueChanged) PaintSquare();
        var colour = FromHsv(Hue, Saturation, Value);
        target.Color = colour;
        preview.Color = colour;
        PlaceKnobs();
    }

    internal void PickAt(bool square, Vector2 local, Vector2 size)
    {
        // Local coordinates start at the centre: on a width of 440, X = 110 gives 0.75. A drag
        // beyond the edge is held at 0 or 1.
        var u = Math.Clamp(local.X / size.X + 0.5f, 0, 1);
        var v = Math.Clamp(local.Y / size.Y + 0.5f, 0, 1);
        // The stored hue is passed on rather than worked out again from the colour, so it survives
        // a drag through grey or black, which have no hue.
        if (square) Set(Hue, u, v);
        else Set(1 - v, Saturation, Value);
    }

    private void PlaceKnobs()
    {
        var s = squareImage.Rect!.Size;
        squareKnob.LocalPosition = new Vector3((Saturation - 0.5f) * s.X, (Value - 0.5f) * s.Y, 0);
        var h = hueImage.Rect!.Size;
        // Mirrors the 1 - v in PickAt: hue 0 lies at the positive Y end of the bar.
        hueKnob.LocalPosition = new Vector3(0, (0.5f - Hue) * h.Y, 0);
    }

    private void PaintSquare()
    {
        if (_square == null) return;
        var px = _square.Pixels;
        for (var y = 0; y < SquareSize; y++)
        {
            // Row 0 holds the full value and the last row 0; dividing by SquareSize - 1 makes both
            // ends exact.
            var value = 1 - y / (SquareSize - 1f);
            for (var x = 0; x < SquareSize; x++)
            {
                var c = FromHsv(Hue, x / (SquareSize - 1f), value);
                var i = (y * SquareSize + x) * 4;
                px[i] = (byte)(c.R * 255);
                px[i + 1] = (byte)(c.G * 255);
                px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = 255;
            }
        }
        _square.MarkChanged();
    }

    private static Texture2D HueBar()
    {
        const int h = 180;
        var t = new Texture2D(4, h);
        for (var y = 0; y < h; y++)
        {
            var c = FromHsv(y / (h - 1f), 1, 1);
            for (var x = 0; x < 4; x++)
            {
                var i = (y * 4 + x) * 4;
                t.Pixels[i] = (byte)(c.R * 255);
                t.Pixels[i + 1] = (byte)(c.G * 255);
                t.Pixels[i + 2] = (byte)(c.B * 255);
                t.Pixels[i + 3] = 255;
            }
        }
        return t;
    }

    public static Color FromHsv(float h, float s, float v)
    {
        // The sector of the colour wheel, with f the place inside it. Hue 0.25 gives 1.5, so
        // sector 1 and f 0.5, which at full saturation and value is (0.5, 1, 0). The remainder
        // brings hue 1 back to sector 0, the same red as hue 0.
        var i = (int)MathF.Floor(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        var p = v * (1 - s);
        var q = v * (1 - f * s);
        var t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static (float H, float S, float V) ToHsv(Color c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        var d = max - min;
        float h = 0;
        if (d > 0)
        {
            if (max == c.R) h = (c.G - c.B) / d % 6;
            else if (max == c.G) h = (c.B - c.R) / d + 2;
            else h = (c.R - c.G) / d + 4;
            h /= 6;
            // In C# the remainder keeps its sign, so reds leaning to blue come out negative: (1,
            // 0, 0.5) gives -0.5 / 6, which wraps to about 0.917.
            if (h < 0) h += 1;
        }
        return (h, max > 0 ? d / max : 0, max);
    }

    public override void DumpState(IDictionary<string, object?> state) =>
        state["hsv"] = new[] { Hue, Saturation, Value };
}

/// <summary>The hue bar or the square of the picker: presses and drags on it pick.</summary>
internal sealed class HsvArea(HsvColorPicker picker, bool square) : Component, IPointerDownHandler, IDragHandler
{
    public void OnPointerDown(Vector2 screen) => Pick(screen);

    public void OnBeginDrag(Vector2 screen) => Pick(screen);

    public void OnDrag(Vector2 screen, Vector2 delta) => Pick(screen);

    public void OnEndDrag(Vector2 screen) => Pick(screen);

    private void Pick(Vector2 screen)
    {
        var rect = Node.RequireComponent<UiRect>();
        // A point that has no local position in the rect is ignored and the colour stays.
        if (rect.ScreenToLocal(screen) is { } local) picker.PickAt(square, local, rect.Size);
    }
}
