/*
 * Sends key taps through the scene's input to the editor: Delete must take away only the frog, the
 * sticker added and dragged last, and leave the cat, while Escape must close an open colour picker
 * on the next frame.
 */
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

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

        EditorScene.Draw.ToggleColorPicker();
        _e.T.Scene.Input.TapKey("Escape");
        _e.T.Step();
        Assert.False(EditorScene.Draw.GetPickerOpen());
    }
}
