/*
 * Compares the rows that VisibleRows leaves active with an overlap worked out independently from
 * sizes and positions. The constructor builds a canvas, a viewport, and in it a content node with
 * a VerticalLayout and 60 rows, then steps once so that the rows are placed. A test changes the
 * scroll position, the viewport or the rows and steps again before it looks, because the scene
 * takes up changes during a step. Two further tests use the Arrangements and Refreshes counters to
 * show that an unchanged column causes no repeated work.
 */
using System.Numerics;

namespace Lumawisp.Engine.Tests;

/// <summary>A scrolled column keeps exactly the rows that overlap its viewport on, and places its rows only when they changed.</summary>
public sealed class VisibleRowsTests
{
    /// <summary>
    /// Twenty rounds of 100, 160 and 220 make 9600, and 59 gaps of 10 add 590, so the column is far
    /// taller than the 1000 of the viewport.
    /// </summary>
    private const int Rows = 60;
    private readonly Scene _scene = new() { Screen = new ScreenInfo(1080, 1920) };
    private readonly Node _content;
    private readonly UiRect _viewport;
    private readonly VerticalLayout _layout;

    public VisibleRowsTests()
    {
        var canvas = _scene.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        var viewport = _scene.CreateNode("Viewport", canvas);
        _viewport = viewport.AddComponent(new UiRect { Size = new Vector2(800, 1000) });
        _content = _scene.CreateNode("Content", viewport);
        _content.AddComponent(new UiRect { Size = new Vector2(800, 1000) });
        _layout = _content.AddComponent(new VerticalLayout { Spacing = 10, Padding = 0, KeepsInactiveInPlace = true });
        _content.AddComponent(new VisibleRows { Viewport = _viewport });
        // Rows of three heights, so nothing relies on rows being alike.
        for (var k = 0; k < Rows; k++) AddRow(k);
        _scene.Step(1f / 30);
    }

    /// <summary>
    /// The height comes from k: 100, 160 or 220 as k % 3 is 0, 1 or 2. The default index of -1 puts
    /// the row at the end and 0 puts it at the top.
    /// </summary>
    private Node AddRow(int k, int index = -1)
    {
        var row = _scene.CreateNode($"Row{k}");
        row.AddComponent(new UiRect { Size = new Vector2(800, 100 + k % 3 * 60) });
        row.SetParent(_content, index);
        return row;
    }

    /// <summary>
    /// Rows waiting to be destroyed are left out here and in Overlapping, so a row deleted with
    /// Destroy cannot make the two lists differ.
    /// </summary>
    private List<string> Shown() => [.. _content.Children.Where(r => r.ActiveSelf && !r.IsDestroyPending).Select(r => r.Name)];

    /// <summary>Every row whose rect overlaps the viewport's, worked out row by row.</summary>
    private List<string> Overlapping()
    {
        // Positions are row centres, and adding the content's offset gives them relative to the
        // viewport's centre. Both comparisons are strict, so a row that merely touches an edge is
        // out: with a half height of 500, a row 100 high centred at 550 has its lower edge at 500
        // and does not count.
        var half = _viewport.Size.Y / 2;
        return [.. _content.Children.Where(r => !r.IsDestroyPending).Where(r =>
        {
            var h = r.GetComponent<UiRect>()!.Size.Y / 2;
            var y = r.LocalPosition.Y + _content.LocalPosition.Y;
            return y - h < half && y + h > -half;
        }).Select(r => r.Name)];
    }

    public static TheoryData<string> Changes() =>
    [
        "nothing",
        "scrolled a little",
        "scrolled to the middle",
        "scrolled to the end",
        "scrolled so a row's edge meets the view's",
        "scrolled back to the start",
        "viewport made shorter",
        "viewport made taller",
        "a row added at the end, in view",
        "a row put in at the top",
        "a row in view deleted",
        "the first row deleted",
        "a row in view made taller",
        "scrolled, then a row above the view deleted",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_rows_on_are_exactly_those_overlapping_the_viewport(string change)
    {
        void Scroll(float y) => _content.LocalPosition = new Vector3(0, y, 0);
        switch (change)
        {
            case "nothing": break;
            case "scrolled a little": Scroll(37); break;
            case "scrolled to the middle": Scroll(4000); break;
            case "scrolled to the end": Scroll(_layout.ContentHeight - _viewport.Size.Y); break;
            // Puts the top of row 12 at -500, exactly on the lower edge of the viewport, where the
            // row must still be off.
            case "scrolled so a row's edge meets the view's": Scroll(-(_layout.Placements[12].Top) - 500); break;
            // The step in between makes the rows switch at 3000 first; without it the scene would
            // see no scroll at all.
            case "scrolled back to the start":
                Scroll(3000);
                _scene.Step(1f / 30);
                Scroll(0);
                break;
            case "viewport made shorter": _viewport.Size = new Vector2(800, 300); break;
            case "viewport made taller": _viewport.Size = new Vector2(800, 1800); break;
            case "a row added at the end, in view":
                // The four rows left take 100 + 160 + 220 + 100 and three gaps, 610 in all, so the
                // new row of 160 fits within the 1000 in view. ToList takes a copy because
                // destroying rows changes Children during the loop.
                foreach (var row in _content.Children.Skip(4).ToList()) _scene.DestroyImmediate(row);
                _scene.Step(1f / 30);
                AddRow(100);
                break;
            case "a row put in at the top": AddRow(101, 0); break;
            // Destroy marks the row and leaves it pending, while DestroyImmediate in the next case
            // removes it before the step; both ways have to close the gap.
            case "a row in view deleted": _scene.Destroy(_content.GetChild(2)); break;
            case "the first row deleted": _scene.DestroyImmediate(_content.GetChild(0)); break;
            case "a row in view made taller": _content.GetChild(1).GetComponent<UiRect>()!.Size = new Vector2(800, 700); break;
            case "scrolled, then a row above the view deleted":
                Scroll(3000);
                _scene.Step(1f / 30);
                _scene.Destroy(_content.GetChild(3));
                break;
        }
        _scene.Step(1f / 30);

        // Two empty lists would be equal, so this keeps the comparison below from passing on
        // nothing.
        Assert.NotEmpty(Overlapping());
        Assert.Equal(Overlapping(), Shown());
    }

    [Fact]
    public void The_rows_are_placed_again_only_after_they_or_the_column_changed()
    {
        var arranged = _layout.Arrangements;
        var row = _content.GetChild(3);
        var placed = row.LocalPosition;
        // Moved by hand: a layout that placed the rows again would put it back.
        row.LocalPosition = placed + new Vector3(0, 5, 0);
        for (var i = 0; i < 5; i++) _scene.Step(1f / 30);
        _content.LocalPosition = new Vector3(0, 700, 0);
        _scene.Step(1f / 30);
        // Neither idle steps nor scrolling may place the rows again, so the count stands still and
        // the nudge of 5 survives.
        Assert.Equal((arranged, placed + new Vector3(0, 5, 0)), (_layout.Arrangements, row.LocalPosition));

        AddRow(200);
        _scene.Step(1f / 30);
        // A row added at the end leaves the place of row 3 as it was, so one new arrangement puts
        // it back exactly at placed.
        Assert.Equal((arranged + 1, placed), (_layout.Arrangements, row.LocalPosition));
    }

    [Fact]
    public void A_hidden_column_and_a_still_one_cost_no_look_at_their_rows_a_frame()
    {
        var rows = _content.GetComponent<VisibleRows>()!;
        rows.Shown = false;
        _scene.Step(1f / 30);
        Assert.Empty(Shown());
        // The counters are read after the step that hides the rows, so the work of that change is
        // not held against the five idle steps. The same is done below after showing them again.
        var before = (rows.Refreshes, _layout.Arrangements);
        for (var i = 0; i < 5; i++) _scene.Step(1f / 30);
        Assert.Equal(before, (rows.Refreshes, _layout.Arrangements));

        rows.Shown = true;
        _scene.Step(1f / 30);
        Assert.Equal(Overlapping(), Shown());
        before = (rows.Refreshes, _layout.Arrangements);
        for (var i = 0; i < 5; i++) _scene.Step(1f / 30);
        Assert.Equal(before, (rows.Refreshes, _layout.Arrangements));
    }
}
