/*
 * Drives the editor with simulated keys and checks which part of the app receives them.
 * EditorScene supplies stickers, strokes and the drawing screen, and a key takes effect when the
 * scene is stepped after TapKey. While the picture browser is open, typing belongs to its path
 * field; once it is closed, Delete acts on the sticker again.
 */
using Lumawisp.Device;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.App;

public sealed class KeyboardShortcutTests : IDisposable
{
    private readonly EditorScene _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Delete_removes_the_sticker_moved_last_and_Escape_closes_the_colour_picker()
    {
        _e.AddSticker("cat");
        var last = _e.AddSticker("frog");
        _e.Stroke(new(10, 0), new(20, 0), new(-400, 600));
        _e.Finger(0, new(400, 500), false);
        _e.T.Scene.Input.TapKey("Delete");
        _e.T.Step(2);
        Assert.False(last.ActiveInHierarchy);
        Assert.Equal("cat", Assert.Single(_e.Stickers.Children).Name);

        _e.Draw.ToggleColorPicker();
        _e.T.Scene.Input.TapKey("Escape");
        _e.T.Step();
        Assert.False(_e.Draw.GetPickerOpen());
    }

    [Fact]
    public void Keys_typed_into_the_picture_browser_s_path_field_reach_nothing_else_and_Escape_still_closes_it()
    {
        // Stored before the drawing screen opens, so that the preference is already there when
        // OpenScreen runs.
        _e.T.Prefs.SetString("DrawTutorial", "shown");
        var cat = _e.AddSticker("cat");
        _e.Draw.OpenScreen();
        _e.T.Step(20);
        _e.Stroke(new(-300, -300), new(-200, -300), new(-100, -300));
        _e.Draw.CloseScreen();
        _e.T.Step(20);
        _e.Finger(0, new(0, 0), false);
        _e.T.Step();
        var browser = _e.T.Scene.FindAll<PictureBrowser>(includeInactive: true).Single();
        browser.Open("Select a PNG image", _ => { });
        _e.T.Step();

        _e.T.Scene.Input.TypeText("ab");
        _e.T.Step();
        // Each on its own: an undo after a delete would hide the delete.
        foreach (var key in new[] { "Backspace", "Delete", "Ctrl+Z" })
        {
            _e.T.Scene.Input.TapKey(key);
            _e.T.Step();
            // The sticker would show a stray Delete or Backspace, and the single drawn line a
            // stray undo.
            Assert.True(cat.ActiveInHierarchy, key);
            Assert.Single(_e.Stickers.Children);
            Assert.Single(_e.Draw.GetLayers()[0].lines);
        }
        // Backspace took the b from "ab", so the keys did reach the field.
        Assert.Equal("a", browser.pathText.Text);

        _e.T.Scene.Input.TapKey("Escape");
        _e.T.Step();
        Assert.False(browser.IsOpen);
        // The same key now removes the cat, which shows that it was the open browser that held it
        // back.
        _e.T.Scene.Input.TapKey("Delete");
        _e.T.Step(2);
        Assert.False(cat.ActiveInHierarchy);
    }
}
