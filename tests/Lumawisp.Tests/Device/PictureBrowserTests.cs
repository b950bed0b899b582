/*
 * Drives the in-app picture browser the way a user does, with clicks, keys and typed text, over
 * real files in a temporary folder. A pick starts at the gallery service, passes the permission
 * check and opens the browser; its callbacks add to two lists, so the tests can check what was
 * reported, how often and in which order. Listings and thumbnails arrive over several frames, so
 * the tests step the scene until they are there before they look at the rows.
 */
using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Device;

/// <summary>The desktop's picker: the in-app browser behind the gallery, on a temporary Pictures folder.</summary>
public sealed class PictureBrowserTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly string _pictures = Directory.CreateTempSubdirectory("lumawisp-pictures-").FullName;
    private readonly List<string?> _picked = [];
    private readonly List<GalleryPermission> _answers = [];

    public PictureBrowserTests()
    {
        // The screen size and the folder are set before the app scene is built and takes its first
        // frame.
        _t.Scene.Screen = new ScreenInfo(1080, 1920);
        _t.Scene.Services.Register(new PicturesFolder(_pictures));
        _t.WithAppScene().Step();
    }

    public void Dispose()
    {
        // The scene is disposed before the folder that its browser reads is deleted.
        _t.Dispose();
        Directory.Delete(_pictures, recursive: true);
    }

    private IGallery Gallery => _t.Scene.Services.Get<IGallery>();
    /// <summary>
    /// Inactive nodes are searched too, since the tests also ask a closed browser whether it is
    /// open. Single fails if the scene holds none or more than one.
    /// </summary>
    private PictureBrowser Browser => _t.Scene.FindAll<PictureBrowser>(includeInactive: true).Single();

    /// <summary>
    /// Writes a real encoded PNG whatever the name says, which lets a test give it no extension.
    /// Missing sub-folders are made on the way, and the full path comes back for comparison with
    /// what was picked.
    /// </summary>
    private string Png(string relative, int w = 8, int h = 8)
    {
        var path = Path.Join(_pictures, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, _t.Codec.EncodePng(new Texture2D(w, h)));
        return path;
    }

    private void Pick() => Gallery.GetImageFromGallery(_picked.Add, "Select a PNG image", "image/png", -1, _answers.Add);

    /// <summary>
    /// Rows of the previous folder can still be children while they wait to be destroyed, so they
    /// are left out; otherwise two listings would be counted together.
    /// </summary>
    private List<string> Shown() => [.. Browser.content.Children.Where(c => !c.IsDestroyPending).Select(c => c.Name)];

    /// <summary>
    /// Both conditions are needed: the row count alone could match while the status still says that
    /// the folder is loading.
    /// </summary>
    private void WaitForListing(string what, int count) => _t.StepUntil(what, () => Shown().Count == count && Browser.statusText.Text != "Loading…");

    /// <summary>
    /// Five entries lie in the top folder and three are listed: the text named fake.png and the
    /// JPEG bytes are dropped, while the PNG without an extension stays. The folder comes before
    /// the pictures.
    /// </summary>
    [Fact]
    public void The_first_pick_asks_through_the_prompt_and_then_shows_folders_and_PNGs_by_content()
    {
        Png("b.png");
        Png("no-extension");
        Png("holiday/sea.png");
        File.WriteAllText(Path.Join(_pictures, "fake.png"), "not a picture");
        File.WriteAllBytes(Path.Join(_pictures, "photo.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0]);

        Pick();
        // Neither the answer nor the browser may appear before the prompt is answered.
        Assert.Empty(_answers);
        Assert.False(Browser.IsOpen);
        _t.Click("AllowPermission");

        Assert.Equal([GalleryPermission.Granted], _answers);
        Assert.True(Browser.IsOpen);
        Assert.Equal("Select a PNG image", Browser.title.Text);
        WaitForListing("the Pictures folder", 3);
        Assert.Equal(["holiday", "b.png", "no-extension"], Shown());
        // The folder's row is left out, as the wait is for pictures to get a thumbnail.
        _t.StepUntil("the thumbnails", () => Browser.content.Children.Where(c => !c.Name.Equals("holiday", StringComparison.Ordinal))
            .All(c => c.RequireComponent<PictureBrowserEntry>().thumbnail.Sprite != null));

        _t.Click("holiday");
        WaitForListing("the sub-folder", 1);
        _t.Click("GoUp");
        WaitForListing("back up", 3);
        _t.Click("b.png");

        // A single entry shows that going into the folder and back up reported nothing to the
        // caller.
        Assert.Equal([Path.Join(_pictures, "b.png")], _picked);
        Assert.False(Browser.IsOpen);
    }

    /// <summary>
    /// With the permission stored as granted, the pick needs no click on the prompt. Each cancel
    /// calls back once with null, hence two nulls for Escape and the close control.
    /// </summary>
    [Fact]
    public void Esc_and_the_close_control_cancel_with_no_path_and_a_refused_permission_opens_nothing()
    {
        _t.Scene.Services.Get<SystemPermissions>().Store.Set(PermissionNames.GalleryRead, PermissionState.Granted);
        Pick();
        _t.Step();
        _t.Scene.Input.TapKey("Escape");
        _t.Step();
        Pick();
        _t.Click("CancelPick");
        Assert.Equal([null, null], _picked);

        _t.Scene.Services.Get<SystemPermissions>().Store.Set(PermissionNames.GalleryRead, PermissionState.Denied);
        Pick();
        // The last answer is checked, because the earlier picks may have added theirs to the same
        // list.
        Assert.Equal(GalleryPermission.Denied, _answers[^1]);
        Assert.False(Browser.IsOpen);
    }

    /// <summary>
    /// The wrong last letter, the Backspace and the "y" turn "holidax" into "holiday", so the test
    /// covers editing as well as typing. Later the bare name "sea.png" is enough to pick the file,
    /// as the browser is then in that folder. Enter and the button each confirm one of the two
    /// entries.
    /// </summary>
    [Fact]
    public void A_typed_path_opens_a_folder_or_picks_a_file()
    {
        var sea = Png("holiday/sea.png");
        _t.Scene.Services.Get<SystemPermissions>().Store.Set(PermissionNames.GalleryRead, PermissionState.Granted);
        Pick();
        _t.Scene.Input.TypeText(Path.Join(_pictures, "holidax"));
        _t.Step();
        _t.Scene.Input.TapKey("Backspace");
        _t.Step();
        _t.Scene.Input.TypeText("y");
        _t.Step();
        _t.Scene.Input.TapKey("Enter");
        _t.Step();
        WaitForListing("the typed folder", 1);
        Assert.Equal(Path.Join(_pictures, "holiday"), Browser.Folder);

        _t.Scene.Input.TypeText("sea.png");
        _t.Step();
        _t.Click("OpenTypedPath");
        Assert.Equal([sea], _picked);
    }

    [Fact]
    public void A_folder_of_200_pictures_lists_at_once_and_keeps_its_thumbnails_for_the_next_open()
    {
        for (var i = 0; i < 200; i++) Png($"p{i:000}.png", 64, 48);
        _t.Scene.Services.Get<SystemPermissions>().Store.Set(PermissionNames.GalleryRead, PermissionState.Granted);
        Pick();
        WaitForListing("200 pictures", 200);
        _t.StepUntil("all thumbnails", () => Browser.content.Children.All(c => c.RequireComponent<PictureBrowserEntry>().thumbnail.Sprite != null), 600);
        _t.Click("CancelPick");

        Pick();
        WaitForListing("200 pictures again", 200);
        // One step after the second listing has to be enough for 200 thumbnails, where the first
        // open was given many frames; that holds if they were kept and not made again.
        _t.Step();
        Assert.All(Browser.content.Children, c => Assert.NotNull(c.RequireComponent<PictureBrowserEntry>().thumbnail.Sprite));
    }
}
