/*
 * Paints the robot's still parts back to front into one body texture: antenna, ears, feet, trunk,
 * then the head over them. Eyes, mouth and arms are handed to the design as separate parts, placed
 * in the painter's local units, so that they can move apart from the body.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A boxy teal robot with an antenna, a button panel and swinging arms.</summary>
internal static class RobotSticker
{
    private static readonly Color Metal = Color.FromHex("#5CCBD6");
    private static readonly Color Panel = Color.FromHex("#DDF6F8");
    private static readonly Color Steel = Color.FromHex("#A9B6C8");
    private static readonly Color Limb = Color.FromHex("#7C8AA3");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(480, 512);
        // The same line is drawn twice: 26 wide, then 12 wide in steel, which leaves a border of 7
        // on each side.
        p.Line([new(240, 96), new(240, 52)], 26);
        p.Line([new(240, 96), new(240, 52)], 12, Steel);
        p.Shaded(Shapes.Circle(new Vector2(240, 48), 22), Ink.Coral, 6);
        // The ears reach 12 units under the head (the left one ends at x 100, the head starts at
        // 88), so they must be painted before it.
        p.Shaded(Path2D.Combine(Shapes.RoundedRect(60, 160, 40, 76, 14), Shapes.RoundedRect(380, 160, 40, 76, 14)), Steel, 6);
        p.Shaded(Path2D.Combine(Shapes.RoundedRect(160, 452, 60, 40, 12), Shapes.RoundedRect(260, 452, 60, 40, 12)), Steel, 6);
        p.Shaded(Shapes.RoundedRect(150, 304, 180, 160, 34), Metal, 14);
        p.Flat(Shapes.RoundedRect(184, 336, 112, 86, 18), Panel);
        p.Shape(Shapes.Circle(new Vector2(214, 366), 13), Ink.Coral, 4);
        p.Shape(Shapes.Circle(new Vector2(266, 366), 13), Ink.Sun, 4);
        p.Line([new(206, 400), new(274, 400)], 10, Steel);
        var head = Shapes.RoundedRect(88, 92, 304, 222, 52);
        p.Shaded(head, Metal, 16);
        p.Flat(Shapes.RoundedRect(116, 118, 248, 170, 36), Panel);
        p.Flat(Shapes.Ellipse(new Vector2(138, 134), 22, 12, -0.7f), Ink.Shine);

        // The radii 34 and 17 must match those given to Reach below, or the pupils' travel would
        // not fit the eyes drawn here.
        var pupils = FaceParts.Eyes(p, new Vector2(188, 188), new Vector2(292, 188), 34, 17);
        p.Cheek(new Vector2(150, 242), 20, 12);
        p.Cheek(new Vector2(330, 242), 20, 12);
        var mouth = FaceParts.Mouth(p, new Vector2(240, 252), 76, 46);

        var thickness = p.ToUnits(22);
        // Shoulder and hand points mirror each other about x 240 (156 + 324 = 480), so a change to
        // one arm needs its counterpart in the other.
        ArmDesign[] arms =
        [
            new(p.ToLocal(new(156, 346)), p.ToLocal(new(80, 432)), Limb, thickness),
            new(p.ToLocal(new(324, 346)), p.ToLocal(new(400, 432)), Limb, thickness),
        ];
        return new StickerDesign("robot", "Robot", p.Finish("body"), pupils, mouth, arms)
        {
            PupilReach = FaceParts.Reach(p, 34, 17),
        };
    }
}
