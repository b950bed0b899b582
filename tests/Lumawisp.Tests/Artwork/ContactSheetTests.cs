/*
 * Paints the whole sticker catalogue onto one grid image, so a person can look over the artwork,
 * and checks that the PNG reaches the disk intact. The single test turns designs into cells, hands
 * each cell to SheetCompositor, encodes the canvas with PngEncoder and reads the written file
 * back. It judges the file's bytes and signature, not how the stickers look.
 */
using System.Diagnostics;
using System.Numerics;
using Lumawisp.Artwork;
using Lumawisp.Artwork.Raster;
using Lumawisp.Artwork.Stickers;
using Lumawisp.Engine;
using Xunit.Abstractions;

namespace Lumawisp.Tests.Artwork;

public sealed class ContactSheetTests(ITestOutputHelper output)
{
    private const int Cell = 260;
    private const int Columns = 5;

    [Fact]
    public void The_contact_sheet_of_every_sticker_is_written_as_a_png()
    {
        var clock = Stopwatch.StartNew();
        var designs = StickerCatalogue.All;
        output.WriteLine($"Painted {designs.Count} stickers in {clock.ElapsedMilliseconds} ms.");

        // Characters get two cells: mouth open, then squashed shut with the pupils glancing aside.
        var cells = designs.SelectMany(d => d.IsCharacter ? new[] { (d, Open: true), (d, Open: false) } : [(d, Open: true)]).ToList();
        // Rounds up, so a part-filled last row still gets its height: 21 cells give (21 + 4) / 5 =
        // 5 rows.
        var rows = (cells.Count + Columns - 1) / Columns;
        var sheet = new RgbaCanvas(Columns * Cell, rows * Cell);
        sheet.Fill(Shapes.Rect(0, 0, sheet.Width, sheet.Height), Color.FromHex("#ECE8F3"));
        var compositor = new SheetCompositor(sheet);
        // The longer side of a body fills 230 of the cell's 260 pixels, which leaves 15 free on
        // both sides.
        const float pixelsPerUnit = (Cell - 30) / StickerDesign.LongerSide;
        for (var i = 0; i < cells.Count; i++)
        {
            var (design, open) = cells[i];
            // Column and row come from the remainder and the whole quotient, and the half moves to
            // the middle: cell 7 is column 2, row 1, centred at (650, 390).
            var centre = new Vector2((i % Columns + 0.5f) * Cell, (i / Columns + 0.5f) * Cell);
            var mouthScale = open ? Vector2.One : StickerDesign.ClosedMouthScale;
            var glance = open ? Vector2.Zero : new Vector2(0.7f, -0.7f) * design.PupilReach;
            compositor.DrawSticker(design, centre, pixelsPerUnit, mouthScale, glance);
        }

        var png = PngEncoder.Encode(sheet.Width, sheet.Height, sheet.Pixels);
        // Just the exact value "1" overwrites the picture in the repository's docs folder;
        // otherwise the sheet goes to a new temp folder, which stays there for viewing at the
        // logged path.
        var path = Environment.GetEnvironmentVariable("LUMAWISP_WRITE_STICKER_SHEET") == "1"
            ? Path.Join(RepositoryRoot(), "docs", "stickers.png")
            : Path.Join(Directory.CreateTempSubdirectory("lumawisp-stickers-").FullName, "stickers.png");
        File.WriteAllBytes(path, png);
        output.WriteLine($"Wrote {path} ({png.Length / 1024} KB).");

        var written = File.ReadAllBytes(path);
        Assert.Equal(png, written);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], written[..4]);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the first folder that holds the solution file; past the
        // drive's root the parent is null, which ends the loop and throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Join(dir.FullName, "Lumawisp.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Run the tests inside the repository.");
    }
}
