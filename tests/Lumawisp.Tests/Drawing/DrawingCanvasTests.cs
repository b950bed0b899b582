/*
 * Tests drawing on a target's layers, from finger input through the layer strip to what is stored.
 * The scene starts with three layers in three colours, each holding one line, and the draw screen
 * open on the first. A layer's place among the canvas children is also its place in the strip, so
 * the tests use one index for both. Removals and relabelling can take a frame, which is why most
 * checks follow a step, and Done writes the canvas back to the saved target.
 */
using System.Numerics;
using Lumawisp.Drawing;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Drawing;

public sealed class DrawingCanvasTests : IDisposable
{
    private static readonly Color Grey = new(0.6f, 0.6f, 0.6f, 0.6f);
    private readonly EditorScene _e;

    public DrawingCanvasTests()
    {
        // Red is the main layer, green and blue are the frame layers. The red line has two points
        // and the others one, so a mixed-up layer shows in its colour or its point count.
        var record = Records.Target(0);
        record.layers.Add(new Layer { lines = [new Line { points = [new(0, 0, -0.01f), new(5, 5, -0.01f)], lineColor = new Color(1, 0, 0, 1) }] });
        record.layers.Add(new Layer { lines = [new Line { points = [new(1, 1, -0.01f)], lineColor = new Color(0, 1, 0, 1) }] });
        record.layers.Add(new Layer { lines = [new Line { points = [new(2, 2, -0.01f)], lineColor = new Color(0, 0, 1, 1) }] });
        _e = new EditorScene(record);
        // The first-run tutorial would cover the canvas; these tests draw on it.
        _e.T.Prefs.SetString("DrawTutorial", "shown");
        // Opens the draw screen and gives it 30 frames, so that each test starts with the three
        // layers in place.
        _e.Draw.OpenScreen();
        _e.T.Step(30);
    }

    public void Dispose() => _e.Dispose();

    private Node Layers => _e.Draw.layerParent;

    /// <summary>
    /// Hidden lines are counted too, so a count reflects what the layer holds and not what is
    /// visible.
    /// </summary>
    private List<LineRenderer> LinesOf(int layer) => Layers.GetChild(layer).GetComponentsInChildren<LineRenderer>(includeInactive: true);

    /// <summary>
    /// The frame counts place the reopening at different moments after Done, from the same frame to
    /// long after. Clearing that is still going on must not take layers from the newly opened
    /// picture: the canvas and the strip both need three, and a second save must still find one
    /// line in each. The check on "trash" makes sure that no deletion was heard.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(60)]
    public void A_picture_reopened_while_the_last_one_is_still_being_cleared_keeps_all_its_layers(int framesBetween)
    {
        _e.Draw.CloseScreen();
        _e.T.Step(10);
        _e.Edit.DoneButtonDown();
        _e.T.Step(framesBetween);
        _e.Edit.OpenNewTarget(_e.App.TargetManager.GetTargetObject(_e.Record)!);
        _e.T.Step(30);

        Assert.Equal(3, Layers.ChildCount);
        Assert.Equal(3, _e.Draw.layerMenu.content.ChildCount);
        _e.Edit.DoneButtonDown();
        _e.T.Step(5);
        var stored = _e.App.TargetManager.GetSavedTarget(_e.Record)!.layers;
        Assert.Equal([1, 1, 1], stored.Select(l => l.lines.Count));
        Assert.DoesNotContain(_e.T.Audio.Played, p => p.Clip == "trash");
    }

    /// <summary>
    /// Press and release at one place give a line with a single point, which is the dot. In the
    /// stroke, the press gives the first point, the move the second, and the two frames at rest one
    /// each, so four points; the release adds none.
    /// </summary>
    [Fact]
    public void A_click_draws_a_dot_where_it_went_down_and_a_stroke_starts_at_the_press_with_one_point_a_frame()
    {
        _e.Finger(0, new Vector2(30, -40), true);
        _e.T.Step();
        _e.Finger(0, new Vector2(30, -40), false);
        _e.T.Step();
        Assert.Equal(2, LinesOf(0).Count);
        Assert.Equal([new(30, -40, -0.01f)], LinesOf(0)[^1].Positions);

        _e.Finger(0, new Vector2(-100, 100), true);
        _e.T.Step();
        _e.Move(0, new Vector2(-90, 100));
        _e.T.Step();
        _e.T.Step();
        _e.T.Step();
        _e.Finger(0, new Vector2(-90, 100), false);
        _e.T.Step();

        var line = LinesOf(0)[^1];
        Assert.Equal(3, LinesOf(0).Count);
        Assert.Equal([new(-100, 100, -0.01f), new(-90, 100, -0.01f), new(-90, 100, -0.01f), new(-90, 100, -0.01f)], line.Positions);
    }

    /// <summary>
    /// Follows one dot from the canvas to storage and on to the picture shown when the target is
    /// found. Storage keeps canvas units, while the shown line has them divided by POS_DEVISOR.
    /// </summary>
    [Fact]
    public void A_dot_is_stored_by_Done_and_shows_on_the_found_picture_as_a_round_dot_of_the_line_width()
    {
        _e.Finger(0, new Vector2(200, -120), true);
        _e.T.Step();
        _e.Finger(0, new Vector2(200, -120), false);
        _e.T.Step();
        _e.Draw.CloseScreen();
        _e.T.Step(10);
        _e.Edit.DoneButtonDown();
        _e.T.Step(5);

        var stored = _e.App.TargetManager.GetSavedTarget(_e.Record)!.layers[0].lines;
        Assert.Equal([new(200, -120, -0.01f)], stored[^1].points);
        var lines = _e.App.TargetManager.GetTargetBehavior(_e.Record)!.lineParent.GetChild(0).GetComponentsInChildren<LineRenderer>(includeInactive: true);
        var dot = lines[^1];
        var centre = new Vector2(200, -120) / TargetBehavior.POS_DEVISOR;
        Assert.Equal([new Vector3(centre, -0.01f)], dot.Positions);
        var r = Math.Max(dot.StartWidth, dot.EndWidth) / 2;
        Assert.Equal(TargetBehavior.LINE_THICKNESS / 2, r);
        // The vertices are flat runs of x, y and z, so vertex i starts at 3 * i. No vertex may lie
        // outside the radius and the farthest must reach it; a square of the same width would have
        // corners at about 1.41 times the radius and fail.
        var v = dot.Mesh(2 * r, 16).Vertices;
        var distances = Enumerable.Range(0, v.Length / 3).Select(i => Vector2.Distance(new Vector2(v[3 * i], v[3 * i + 1]), centre)).ToList();
        Assert.NotEmpty(distances);
        Assert.All(distances, d => Assert.True(d <= r * 1.0001f, $"{d} outside the dot of radius {r}"));
        Assert.Equal(r, distances.Max(), 4);
    }

    /// <summary>
    /// The press lands on the bar, and moving within it draws nothing. Once the finger is over the
    /// canvas a line starts at that point, (0, 200), and not at the place of the press.
    /// </summary>
    [Fact]
    public void A_press_over_a_control_is_ignored_and_moving_onto_the_canvas_then_starts_a_line()
    {
        // This stroke on the canvas comes first, and the count taken after it is the baseline for
        // the checks below.
        _e.Stroke(new Vector2(-200, 0), new Vector2(-190, 0));
        var drawn = LinesOf(0).Count;
        var bar = _e.T.Scene.Find("DrawBar")!;
        var onBar = new Vector2(bar.LocalPosition.X + 300, bar.LocalPosition.Y);
        _e.Finger(0, onBar, true);
        _e.T.Step();
        _e.Move(0, onBar + new Vector2(10, 0));
        _e.T.Step();
        Assert.Equal(drawn, LinesOf(0).Count);

        _e.Move(0, new Vector2(0, 200));
        _e.T.Step();
        _e.Finger(0, new Vector2(0, 200), false);
        _e.T.Step();
        Assert.Equal(drawn + 1, LinesOf(0).Count);
        Assert.Equal(new Vector3(0, 200, -0.01f), LinesOf(0)[^1].Positions[0]);
    }

    /// <summary>
    /// The main layer keeps its colour whichever layer is current, and a frame layer has its own
    /// just while it is selected. With layer 2 current, layer 1 is therefore the grey one.
    /// </summary>
    [Fact]
    public void With_the_main_layer_current_the_frame_layers_are_grey_and_a_frame_layer_keeps_the_main_layer_in_colour()
    {
        Assert.Equal(new Color(1, 0, 0, 1), LinesOf(0)[0].Material!.Color);
        Assert.Equal(Grey, LinesOf(1)[0].Material!.Color);
        Assert.Equal(Grey, LinesOf(2)[0].Material!.Color);

        _e.Draw.LayerSelected(2);
        Assert.Equal(new Color(1, 0, 0, 1), LinesOf(0)[0].Material!.Color);
        Assert.Equal(Grey, LinesOf(1)[0].Material!.Color);
        Assert.Equal(new Color(0, 0, 1, 1), LinesOf(2)[0].Material!.Color);
    }

    /// <summary>
    /// The main layer is current here, so the two frame layers are on screen in grey. Saving has to
    /// take the line's own colour, or grey would replace green and blue in the stored target.
    /// </summary>
    [Fact]
    public void Done_in_draw_mode_stores_every_line_in_its_own_colour()
    {
        _e.Edit.DoneButtonDown();
        var layers = _e.App.TargetManager.GetSavedTarget(_e.Record)!.layers;
        Assert.Equal([new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1)], layers.Select(l => l.lines[0].lineColor));
        Assert.Equal([new(0, 0, -0.01f), new(5, 5, -0.01f)], layers[0].lines[0].points);
    }

    [Fact]
    public void Undo_takes_back_the_lines_drawn_newest_first_whichever_layer_is_current_and_never_a_stored_one()
    {
        // The serialized layers serve as a snapshot from before the drawing, so the last check
        // covers points and colours as well as counts.
        var stored = StorageJson.Serialize(_e.Draw.GetLayers());
        _e.Stroke(new Vector2(-100, 0), new Vector2(-80, 10));
        _e.Strip.ElementClicked(_e.Strip.content.GetChild(2).GetComponent<LayerElement>()!);
        _e.T.Step();
        _e.Stroke(new Vector2(100, 0), new Vector2(80, 10));
        // A third layer, one without new lines, is made current, so the undo can't rely on the
        // selection to find the newest line.
        _e.Strip.ElementClicked(_e.Strip.content.GetChild(1).GetComponent<LayerElement>()!);
        _e.T.Step();

        _e.Edit.UndoButtonDown();
        _e.T.Step();
        Assert.Single(LinesOf(2));
        Assert.Single(LinesOf(1));
        Assert.Equal(2, LinesOf(0).Count);

        _e.Edit.UndoButtonDown();
        // One of these two calls takes back the stroke on the main layer; the other finds no drawn
        // line left and must leave the stored ones alone.
        _e.Edit.UndoButtonDown();
        _e.T.Step();
        Assert.Equal(stored, StorageJson.Serialize(_e.Draw.GetLayers()));
    }

    /// <summary>
    /// Selection and canvas move together: a new layer goes in right after the selected one,
    /// becomes current and pushes the later ones along. With the main layer selected, a delete does
    /// nothing. Labels are positions and not names, so they are numbered again after an insert or a
    /// delete.
    /// </summary>
    [Fact]
    public void The_strip_adds_after_the_selection_labels_in_order_and_never_deletes_the_main_layer()
    {
        var strip = _e.Strip;
        string[] Labels() => [.. strip.content.Children.Select(c => c.GetComponent<LayerElement>()!.numText.Text)];
        Assert.Equal(["main", "1", "2"], Labels());

        strip.DeleteLayer();
        _e.T.Step();
        Assert.Equal(3, strip.content.ChildCount);

        var secondLayer = Layers.GetChild(1);
        strip.AddLayer();
        Assert.Equal(1, strip.currentSelected!.Node.SiblingIndex);
        Assert.Same(Layers.GetChild(1), _e.Draw.currLayerTransform);
        _e.T.Step();
        Assert.Equal(["main", "1", "2", "3"], Labels());
        // The layer that was at 1 is now at 2 and is the same node, so the insert moved it and
        // didn't rebuild it.
        Assert.Same(secondLayer, Layers.GetChild(2));

        strip.ElementClicked(strip.content.GetChild(3).GetComponent<LayerElement>()!);
        strip.AddLayer();
        _e.T.Step();
        Assert.Equal(4, strip.currentSelected!.Node.SiblingIndex);

        strip.DeleteLayer();
        _e.T.Step(2);
        Assert.Equal(["main", "1", "2", "3"], Labels());
        Assert.Equal(4, Layers.ChildCount);
        // Deleting the last of five, at index 4, moves the selection to the one before it.
        Assert.Equal(3, strip.currentSelected!.Node.SiblingIndex);
    }

    /// <summary>
    /// A fourth layer is added so that the row has three elements to pass after the first. Each one
    /// that passes the selection point becomes current and makes a quiet tick.
    /// </summary>
    [Fact]
    public void Dragging_the_row_across_elements_selects_each_with_a_scroll_sound_and_snaps_on_release()
    {
        var strip = _e.Strip;
        strip.AddLayer();
        _e.T.Step();
        strip.SelectFirstLayer();
        _e.T.Step(40);
        Assert.Equal(0f, strip.contentRect.AnchoredPosition.X, 1);
        var row = _e.T.Scene.Find("LayerStrip")!;
        var at = new System.Numerics.Vector2(row.WorldPosition.X * 12 + 100, row.WorldPosition.Y * 12);
        // Adding and selecting during the setup may have played sounds too, so the later count
        // skips those up to here.
        var sounds = _e.T.Audio.Played.Count;

        // Drag left by a little over three elements, a few units a frame.
        _e.Finger(0, at, true);
        _e.T.Step();
        // Steps of 16 keep each frame's move small. The loop goes up to 20 past the third element,
        // which leaves the row off its resting place for the release to correct.
        for (var dx = 0f; dx <= 3 * LayerMenu.ITEM_DISTANCE + 20; dx += 16)
        {
            _e.Move(0, at - new System.Numerics.Vector2(dx, 0));
            _e.T.Step();
        }
        Assert.Equal(3, strip.currentSelected!.Node.SiblingIndex);
        Assert.Same(Layers.GetChild(3), _e.Draw.currLayerTransform);
        Assert.Equal(3, _e.T.Audio.Played.Skip(sounds).Count(p => p.Clip == "tick" && p.Volume == 0.25f));

        _e.Finger(0, at - new System.Numerics.Vector2(3 * LayerMenu.ITEM_DISTANCE + 20, 0), false);
        _e.T.Step(30);
        // The finger let go at three distances plus 20, and the row has to rest at exactly three,
        // so the extra 20 is given back.
        Assert.Equal(-3 * LayerMenu.ITEM_DISTANCE, strip.contentRect.AnchoredPosition.X, 1);
    }

    /// <summary>
    /// The first check comes with no step in between, so the reset may not leave its nodes for a
    /// later frame to remove. The second makes sure that the next frames bring nothing back.
    /// </summary>
    [Fact]
    public void Resetting_empties_the_strip_and_the_canvas_layers_at_once()
    {
        _e.Draw.ResetState();
        Assert.Equal((0, 0), (_e.Strip.content.ChildCount, Layers.ChildCount));
        _e.T.Step(3);
        Assert.Equal((0, 0), (_e.Strip.content.ChildCount, Layers.ChildCount));
    }

    /// <summary>
    /// DeleteAllLayers removes the main layer too, which leaves the strip with no selected element
    /// to line up with. Pushed to -300, the row must be within 25 of zero after one frame, and the
    /// log must show no error from the frames that ran while it was empty.
    /// </summary>
    [Fact]
    public void An_emptied_strip_in_draw_mode_holds_its_row_at_the_selection_point_without_errors()
    {
        _e.Strip.DeleteAllLayers();
        _e.T.Step(10);
        Assert.Equal(0, _e.Strip.content.ChildCount);

        _e.Strip.contentRect.AnchoredPosition = new Vector2(-300, 0);
        _e.T.Step();

        Assert.InRange(_e.Strip.contentRect.AnchoredPosition.X, -25f, 25f);
        Assert.DoesNotContain(_e.T.LogLines, l => l.StartsWith("Error in", StringComparison.Ordinal));
    }
}
