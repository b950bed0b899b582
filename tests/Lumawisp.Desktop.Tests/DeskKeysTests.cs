/*
 * Checks that letters typed into the picture browser do not also steer the virtual desk. The
 * constructor builds a small scene with a canvas and the browser on it; the test then gives the
 * scene's input the same letters as held keys and as text, steps the scene, and lets DeskControls
 * read that same input. Comparing the desk's pose before and after tells whether the keys reached
 * it.
 */
using Lumawisp.Desktop.Platform;
using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Desktop.Tests;

/// <summary>The virtual desk's steering keys against the picture browser's path field.</summary>
public sealed class DeskKeysTests : IDisposable
{
    private readonly Lumawisp.Engine.Scene _scene = new();
    /// <summary>
    /// Sway is off so that a changed pose can come only from the keys.
    /// </summary>
    private readonly VirtualDesk _desk = new(new DeskOptions { Sway = false });
    private readonly string _pictures = Directory.CreateTempSubdirectory("lumawisp-desk-keys-").FullName;
    private readonly PictureBrowser _browser;

    public DeskKeysTests()
    {
        _scene.Services.Register<IImageCodec>(new OpenCvImageCodec());
        _scene.Services.Register(new PicturesFolder(_pictures));
        var canvas = _scene.CreateNode("SystemCanvas");
        canvas.AddComponent(new Canvas { SortOrder = 20 });
        _browser = PictureBrowserBuilder.Build(_scene, canvas);
        _scene.Step(1f / 30f);
    }

    public void Dispose()
    {
        _scene.UnloadAll();
        _desk.Dispose();
        Directory.Delete(_pictures, recursive: true);
    }

    [Theory]
    [InlineData("typed into the open browser's path field", true, false)]
    [InlineData("with no field to type into", false, true)]
    public void Letters_that_steer_the_desk_move_it_only_when_no_text_field_takes_them(string what, bool browserOpen, bool moves)
    {
        if (browserOpen) _browser.Open("Select a PNG image", _ => { });
        _scene.Step(1f / 30f);
        var before = _desk.Pose;

        // A letter key reaches the program both as a held key and as a typed character.
        foreach (var key in new[] { "W", "R", "E", "T", "D" }) _scene.Input.SetKey(key, true);
        _scene.Input.TypeText("wretd");
        // This step must come before FeedKeys: it gives the open field its turn at the input
        // first.
        _scene.Step(1f / 30f);
        new DeskControls(_desk).FeedKeys(_scene.Input);

        Assert.True(moves == (_desk.Pose != before), what);
        // An unmoved desk alone could also mean that the letters were lost, so the field must hold
        // them.
        if (browserOpen) Assert.Equal("wretd", _browser.pathText.Text);
    }
}
