using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Desktop.Tests.Rendering;

/// <summary>A text is wrapped and measured once and drawn from that until it changes: a change shows on the next frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextDrawingTests(WindowFixture window)
{
    [Theory]
    [InlineData("new words", "one", "one two three four five six seven eight nine ten")]
    [InlineData("a wider rect", "", "")]
    public void A_changed_text_shows_as_it_now_is_on_the_next_frame(string change, string before, string after)
    {
        var scene = new Scene();
        var canvasNode = scene.CreateNode("Canvas");
        canvasNode.AddComponent(new Canvas());
        canvasNode.AddComponent(new UiRect { Size = Canvas.ReferenceSize });
        var node = scene.CreateNode("Words", canvasNode);
        var rect = node.AddComponent(new UiRect { Size = new Vector2(400, 600) });
        var text = node.AddComponent(new UiText { Text = before.Length > 0 ? before : "one two three four five six", Color = Color.White, FontSize = 40 });
        var first = Lit(window.Draw(scene));
        Assert.Equal(first, Lit(window.Draw(scene)));

        if (change == "new words") text.Text = after;
        else rect.Size = new Vector2(1000, 600);
        var changed = Lit(window.Draw(scene));

        // The words fill more of the window, or lie on fewer and longer lines.
        Assert.True(changed != first, $"{change}: the frame after the change shows the text as it was ({first})");
    }

    /// <summary>The lit pixels' count and the rows and columns they span.</summary>
    private static (int Count, int Rows, int Columns) Lit(Texture2D frame)
    {
        var (count, top, bottom, left, right) = (0, int.MaxValue, -1, int.MaxValue, -1);
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                if (frame.Pixels[((y * frame.Width) + x) * 4] < 128) continue;
                (count, top, bottom, left, right) = (count + 1, Math.Min(top, y), Math.Max(bottom, y), Math.Min(left, x), Math.Max(right, x));
            }
        }
        return (count, bottom - top, right - left);
    }
}
