/*
 * Draws a few overlapping one-colour stickers through the shared window and reads the centre pixel
 * to learn which one ended on top. Each case lists stickers, all on the camera's axis, and the
 * colour expected to show; the test builds a fresh scene from it, so only order, depth and list
 * position decide.
 */
using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Desktop.Tests.Rendering;

/// <summary>
/// Stickers in the AR view, drawn in one batch, still cover each other in drawing order: by sorting
/// order, then the farther first, then in the tree's order; the same texture twice keeps its place too.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StickerOrderTests(WindowFixture window)
{
    /// <summary>
    /// The last two cases repeat red around green: with orders 0, 1, 2, drawing both reds at the
    /// first one's place would leave green showing, and with 0, 2, 1, drawing both at the end would
    /// leave red.
    /// </summary>
    public static TheoryData<string, (string Colour, int Order, float Depth)[], string> Cases => new()
    {
        { "a higher sorting order on top, whatever the depth", [("red", 1, 5), ("green", 0, 4)], "red" },
        { "the nearer on top in one sorting order", [("green", 0, 4), ("red", 0, 5)], "green" },
        { "the later in the tree on top at one order and depth", [("green", 0, 5), ("red", 0, 5)], "red" },
        { "a texture drawn again over another keeps its place", [("red", 0, 5), ("green", 1, 5), ("red", 2, 5)], "red" },
        { "between two of one texture another shows", [("red", 0, 5), ("green", 2, 5), ("red", 1, 5)], "green" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Stickers_cover_each_other_in_drawing_order(string what, (string Colour, int Order, float Depth)[] stickers, string shown)
    {
        var scene = new Scene();
        var black = new byte[4 * 4 * 4];
        // Opaque black has neither channel above 200, so a sticker that is not drawn reports
        // numbers instead of a colour.
        for (var b = 3; b < black.Length; b += 4) black[b] = 255;
        scene.CreateNode("ARCamera").AddComponent(new CameraView { Frame = new Texture2D(4, 4, black), Intrinsics = new PinholeIntrinsics(700, 700, 270, 480, 540, 960) });
        // One texture per colour, so two red stickers really share a texture.
        var textures = new Dictionary<string, Texture2D> { ["red"] = Plain(255, 0), ["green"] = Plain(0, 255) };
        // Nodes are created in list order, which settles ties of order and depth.
        foreach (var (colour, order, depth) in stickers)
        {
            var node = scene.CreateNode(colour);
            node.LocalPosition = new Vector3(0, 0, depth);
            node.AddComponent(new SpriteRenderer { Sprite = Sprite.Create(textures[colour], 4), SortingOrder = order });
        }

        var frame = window.Draw(scene);

        var i = ((frame.Height / 2 * frame.Width) + (frame.Width / 2)) * 4;
        var centre = (frame.Pixels[i] > 200, frame.Pixels[i + 1] > 200) switch
        {
            (true, false) => "red",
            (false, true) => "green",
            _ => $"{frame.Pixels[i]},{frame.Pixels[i + 1]},{frame.Pixels[i + 2]}",
        };
        Assert.True(shown == centre, $"{what}: {centre} shows");
    }

    private static Texture2D Plain(byte red, byte green)
    {
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (red, green, 0, 255);
        return new Texture2D(4, 4, pixels);
    }
}
