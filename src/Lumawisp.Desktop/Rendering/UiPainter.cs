/*
 * Paints the scene's active UI canvases with Raylib, in the order the scene gives them. Paint
 * draws a canvas's lower-sorted lines, then its node tree, then its other lines. PaintNode walks
 * the tree depth first: it turns a node's rect into a Frame in window pixels, tints each graphic,
 * passes it to the draw method for its kind, and then visits the children. The clip stack is
 * shared by the whole walk, so each PushClip needs its PopClip after the children. Wrapped text is
 * kept between frames in a weak table.
 */
using System.Diagnostics;
using System.Numerics;
using Lumawisp.Desktop.Frames;
using Lumawisp.Engine;
using Raylib_cs;
using Color = Lumawisp.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Lumawisp.Desktop.Rendering;

/// <summary>Draws the scene's UI canvases into the viewport: rects, sprites, text and line icons.</summary>
public sealed class UiPainter(FontSet fonts, TextureCache textures, CanvasLinePainter lines, FramePasses passes)
{
    /// <summary>
    /// Innermost clip on top, in window pixels. Each entry is already cut to the one below, so the
    /// top alone describes the visible area.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();

    public void Paint(Lumawisp.Engine.Scene scene, Viewport viewport)
    {
        foreach (var canvas in scene.Ui.DrawOrderCanvases())
        {
            if (!canvas.IsActiveAndEnabled) continue;
            // Collected once for both passes, which split at the canvas's own order so that no
            // line is drawn twice: with order 5, a line of 4 goes under the nodes, and lines of 5
            // or 6 go over them.
            var visible = CanvasLinePainter.Collect(canvas);
            lines.Draw(canvas, visible.Where(l => l.Line.SortingOrder < canvas.SortOrder), viewport);
            PaintNode(canvas, canvas.Node, viewport);
            lines.Draw(canvas, visible.Where(l => l.Line.SortingOrder >= canvas.SortOrder), viewport);
        }
    }

    private void PaintNode(Canvas canvas, Node node, Viewport viewport)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var alpha = OpacityGroup.EffectiveAlpha(node);
        // At this limit an opaque colour would reach only alpha 1 of 255 (0.002 × 255 + 0.5 =
        // 1.01, cut to 1). Returning here leaves out the children too.
        if (alpha <= 0.002f) return;
        var rect = node.GetComponent<UiRect>();
        // A node without a rect draws and clips nothing itself, but its children are still
        // visited.
        var frame = rect != null ? Frame.Of(canvas, rect, viewport) : (Frame?)null;
        var clipped = false;
        if (frame is { } f && node.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            // Pushed before the node's own graphics, so the mask cuts those as well as the
            // children.
            PushClip(f.Bounds());
            clipped = true;
        }
        if (frame is { } fr)
        {
            foreach (var c in node.Components)
            {
                if (c is not Graphic { IsActiveAndEnabled: true } g) continue;
                var color = Tint(g, alpha);
                switch (g)
                {
                    case UiImage image: DrawImage(image, fr, color); break;
                    case UiText text:
                        var started = Stopwatch.GetTimestamp();
                        DrawText(text, fr, color);
                        passes.Add(FramePass.Texts, started);
                        break;
                    case UiVector vector: DrawVector(vector, fr, color); break;
                }
            }
        }
        foreach (var child in node.Children) PaintNode(canvas, child, viewport);
        if (clipped) PopClip();
    }

    private static RColor Tint(Graphic g, float alpha)
    {
        var c = g.Color;
        // Only the node itself and its direct parent are searched, so a label right under a button
        // changes with it, and one nested deeper does not.
        var button = g.Node.GetComponent<Button>() ?? g.Node.Parent?.GetComponent<Button>();
        if (button != null)
        {
            // Alpha comes from the colour before scaling, raised by 0.1 and capped: 0.5 becomes
            // 0.6. If the button is also not interactable, the next step multiplies that, giving
            // 0.24.
            if (button.IsPressed && g.ShowsPress) c = c.Scaled(0.78f) with { A = Math.Min(1, c.A + 0.1f) };
            if (!button.Interactable) c = c.WithAlpha(c.A * 0.4f);
        }
        return ToRaylib(c, alpha);
    }

    /// <summary>
    /// Adding 0.5 makes the cast round to nearest (0.5 gives 128), and the clamp keeps values
    /// outside 0..1 from wrapping in a byte. The extra alpha touches only A.
    /// </summary>
    public static RColor ToRaylib(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0, 255));

    private void DrawImage(UiImage image, Frame f, RColor color)
    {
        // The first match wins: live sprite, ellipse, turned rectangle, rounded rectangle, plain
        // one. An image whose texture was destroyed falls through to the plain shapes.
        if (image.Sprite is { Texture.IsDestroyed: false } sprite)
        {
            DrawSprite(image, sprite, f, color);
            return;
        }
        if (image.Ellipse)
        {
            Raylib.DrawEllipse((int)f.Centre.X, (int)f.Centre.Y, f.Size.X / 2, f.Size.Y / 2, color);
            return;
        }
        var r = new Rectangle(f.Centre.X - f.Size.X / 2, f.Centre.Y - f.Size.Y / 2, f.Size.X, f.Size.Y);
        if (MathF.Abs(f.AngleDegrees) > 0.01f)
        {
            // Raylib puts the given origin, here the middle of the rectangle, at X and Y and turns
            // around it, so the position must be the centre and not the corner.
            Raylib.DrawRectanglePro(r with { X = f.Centre.X, Y = f.Centre.Y }, f.Size / 2, f.AngleDegrees, color);
            return;
        }
        var radius = image.CornerRadius * f.PixelsPerUnit;
        if (radius > 0.5f)
        {
            // Raylib takes roundness as a share of half the shorter side: radius 10 on 100 × 40
            // gives 2 × 10 / 40 = 0.5. The cap at 1 means fully round ends.
            var roundness = Math.Min(1f, 2 * radius / Math.Min(f.Size.X, f.Size.Y));
            Raylib.DrawRectangleRounded(r, roundness, 12, color);
        }
        else
        {
            Raylib.DrawRectangleRec(r, color);
        }
    }

    private void DrawSprite(UiImage image, Sprite sprite, Frame f, RColor color)
    {
        var gpu = textures.Get(sprite.Texture);
        var source = new Rectangle(0, 0, sprite.Texture.Width, sprite.Texture.Height);
        var size = f.Size;
        var texAspect = (float)sprite.Texture.Width / sprite.Texture.Height;
        var rectAspect = size.X / size.Y;
        // Fill crops the source around its middle: a 200 × 100 texture in a square rect gives w =
        // 100, starting at x = 50. Fit keeps the whole texture and shrinks the target instead: in
        // a 100 × 100 rect it becomes 100 × 50. Any other mode stretches the texture over the
        // rect.
        if (image.ScaleMode == ImageScaleMode.Fill)
        {
            if (texAspect > rectAspect)
            {
                var w = sprite.Texture.Height * rectAspect;
                source = new Rectangle((sprite.Texture.Width - w) / 2, 0, w, sprite.Texture.Height);
            }
            else
            {
                var h = sprite.Texture.Width / rectAspect;
                source = new Rectangle(0, (sprite.Texture.Height - h) / 2, sprite.Texture.Width, h);
            }
        }
        else if (image.ScaleMode == ImageScaleMode.Fit)
        {
            size = texAspect > rectAspect ? new Vector2(size.X, size.X / texAspect) : new Vector2(size.Y * texAspect, size.Y);
        }
        var dest = new Rectangle(f.Centre.X, f.Centre.Y, size.X, size.Y);
        Raylib.DrawTexturePro(gpu, source, dest, size / 2, f.AngleDegrees, color);
    }

    private void DrawText(UiText text, Frame f, RColor color)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        var font = text.Bold ? fonts.Bold : fonts.Regular;
        var px = text.FontSize * f.PixelsPerUnit;
        var laid = Laid(text, font, px, f.Size.X);
        var lineHeight = px * 1.2f;
        // Centres the block of lines on the rect: at px 20 a line is 24 high, so two lines start
        // 24 above the centre, and each text sits 2 lower within its line.
        var top = f.Centre.Y - laid.Lines.Count * lineHeight / 2;
        for (var i = 0; i < laid.Lines.Count; i++)
        {
            var width = laid.Widths[i];
            var x = text.Align switch
            {
                TextAlign.Left => f.Centre.X - f.Size.X / 2,
                TextAlign.Right => f.Centre.X + f.Size.X / 2 - width,
                _ => f.Centre.X - width / 2,
            };
            Raylib.DrawTextEx(font, laid.Lines[i], new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight + (lineHeight - px) / 2)), px, 0, color);
        }
    }

    /// <summary>A text's lines and their widths, wrapped and measured again only when the text, its size, its width or its weight changed.</summary>
    private LaidText Laid(UiText text, Font font, float px, float maxWidth)
    {
        // The font need not be compared, since Bold alone selects it. Sizes are compared exactly,
        // so a text whose scale is animating is wrapped anew each frame.
        if (_laid.TryGetValue(text, out var laid) && laid.Holds(text.Text, px, maxWidth, text.Bold)) return laid;
        var lines = Wrap(font, text.Text, px, maxWidth);
        laid = new LaidText(text.Text, px, maxWidth, text.Bold, lines, [.. lines.Select(l => Raylib.MeasureTextEx(font, l, px, 0).X)]);
        _laid.AddOrUpdate(text, laid);
        return laid;
    }

    /// <summary>
    /// Keys are held weakly and matched by reference, so a layout goes when its text component is
    /// collected and nothing has to evict it.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiText, LaidText> _laid = [];

    private sealed record LaidText(string Text, float Px, float MaxWidth, bool Bold, List<string> Lines, float[] Widths)
    {
        public bool Holds(string text, float px, float maxWidth, bool bold) => string.Equals(Text, text, StringComparison.Ordinal) && Px == px && MaxWidth == maxWidth && Bold == bold;
    }

    /// <summary>
    /// Fills lines greedily at spaces. An empty paragraph still adds an empty line, which keeps
    /// blank lines in the height.
    /// </summary>
    private static List<string> Wrap(Font font, string text, float px, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The length test keeps a word wider than the limit from leaving an empty line
                // before it; such a word gets its own line and runs over.
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, px, 0).X > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    private static void DrawVector(UiVector vector, Frame f, RColor color)
    {
        var thickness = vector.StrokeWidth * f.PixelsPerUnit;
        foreach (var stroke in vector.Strokes)
        {
            for (var i = 0; i < stroke.Length; i++)
            {
                var p = f.ToWindow(stroke[i]);
                if (i > 0) Raylib.DrawLineEx(f.ToWindow(stroke[i - 1]), p, thickness, color);
                // A dot at every point rounds the ends and joints, and makes a one-point stroke
                // visible.
                Raylib.DrawCircleV(p, thickness / 2, color);
            }
        }
    }

    private void PushClip(Rectangle r)
    {
        // Raylib keeps one scissor rectangle and a new one replaces it, so nesting has to be
        // worked out here.
        if (_clips.Count > 0) r = Intersect(r, _clips.Peek());
        _clips.Push(r);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    private void PopClip()
    {
        _clips.Pop();
        Raylib.EndScissorMode();
        // EndScissorMode turns clipping off altogether, so the enclosing clip must be set again
        // for the siblings that follow.
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give size 0 instead of a negative one: spans 0..10 and
        // 20..30 yield 10 − 20, raised to 0.
        return new Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>Where a rect lands in the window: centre, size and turn in window pixels.</summary>
    private readonly record struct Frame(Matrix4x4 ToCanvas, Canvas Canvas, Viewport Viewport, Vector2 Centre, Vector2 Size, float AngleDegrees, float PixelsPerUnit)
    {
        public static Frame Of(Canvas canvas, UiRect rect, Viewport viewport)
        {
            var m = rect.LocalToCanvas;
            // The images of the unit vectors, less the origin's, carry the matrix's turn and
            // scale; their lengths are the scale per axis. A width of 100 at scale 2 with canvas
            // factor 1.5 becomes 300 pixels.
            var origin = Vector2.Transform(Vector2.Zero, m);
            var ax = Vector2.Transform(Vector2.UnitX, m) - origin;
            var ay = Vector2.Transform(Vector2.UnitY, m) - origin;
            var k = canvas.ScaleFactor;
            var centre = viewport.ScreenToWindow(canvas.CanvasToScreen(origin));
            var size = new Vector2(rect.Size.X * ax.Length(), rect.Size.Y * ay.Length()) * k;
            // Negated because the viewport flips Y: an X axis pointing up gives 90°, passed on as
            // −90.
            var angle = -MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI;
            // Font size, corner radius and stroke width all follow the scale of the X axis alone.
            return new Frame(m, canvas, viewport, centre, size, angle, k * ax.Length());
        }

        public Vector2 ToWindow(Vector2 local) => Viewport.ScreenToWindow(Canvas.CanvasToScreen(Vector2.Transform(local, ToCanvas)));

        /// <summary>
        /// Leaves the angle out; a scissor rectangle is always upright.
        /// </summary>
        public Rectangle Bounds() => new(Centre.X - Size.X / 2, Centre.Y - Size.Y / 2, Size.X, Size.Y);
    }
}
