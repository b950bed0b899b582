using System.Numerics;
using Lumawisp.App;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;
using Lumawisp.Targets.Sharing;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets.Sharing;

/// <summary>Sharing in the running app: the row's export, the list's import, files dropped on the window and what the user is told.</summary>
public sealed class TargetSharingTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly string _documents = Directory.CreateTempSubdirectory("lumawisp-documents-").FullName;

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_documents, recursive: true);
    }

    private ErrorModal Modal => _t.App.ErrorModal;
    private TargetSharing Sharing => _t.App.TargetSharing;
    private SectionTargetList List => _t.App.MenuController.listTargetScreen;

    private byte[] Png(byte shade)
    {
        var t = new Texture2D(4, 2);
        Array.Fill(t.Pixels, shade);
        return _t.Codec.EncodePng(t);
    }

    /// <summary>One picture with a built-in sticker and a custom sticker (whose picture is there unless said).</summary>
    private SavedTarget Start(bool stickerPictureThere = true)
    {
        var target = Records.Decorated(0);
        target.items.Add(new Item { name = "photo5.png", position = new Vector3(10, 20, -0.01f), size = new Vector2(100, 50), rotation = Quaternion.Identity });
        _t.WriteFile("storage.txt", Records.Json(target));
        File.WriteAllBytes(Path.Join(_t.DataDir, target.largeFileName), Png(10));
        File.WriteAllBytes(Path.Join(_t.DataDir, target.targetFileName), Png(20));
        if (stickerPictureThere) File.WriteAllBytes(Path.Join(_t.DataDir, "photo5.png"), Png(200));
        _t.WriteFile("custom.txt", """{"storedItems":[{"filePath":"photo5.png"}]}""");
        _t.Scene.Services.Register(new DocumentsFolder(_documents));
        _t.WithScriptedPermissions().WithAppScene().Step();
        return target;
    }

    private void WaitForModal(string title) =>
        _t.StepUntil($"the \"{title}\" message", () => Modal.screenFade.isOpen && Modal.largeTitle.Text == title);

    private void CloseModal()
    {
        _t.Click("CloseModal");
        _t.Step(10);
    }

    private string Exported()
    {
        List.OpenList();
        _t.Step(20);
        _t.Click("ExportTarget");
        WaitForModal("Picture saved");
        return Assert.Single(Directory.GetFiles(_documents));
    }

    [Fact]
    public void A_row_is_exported_into_Documents_and_the_list_import_adds_it_as_a_second_picture()
    {
        // Left by an import that was killed half-way: gone once the app has started.
        var stale = Directory.CreateDirectory(Path.Join(_t.DataDir, SharedPictureImport.StagingPrefix + "0123")).FullName;
        Start();
        Assert.False(Directory.Exists(stale));

        var file = Exported();
        Assert.Equal(Path.Join(_documents, "Picture 1.lumawisp"), file);
        Assert.Equal($"Saved as {file}", Modal.largeDescription.Text);
        Assert.Contains("PICTURE EXPORTED: " + file, _t.LogLines);
        CloseModal();

        _t.Click("ImportTarget");
        _t.StepUntil("the file in the browser", () => _t.Scene.Find("Picture 1.lumawisp") != null);
        _t.Click("Picture 1.lumawisp");
        WaitForModal("Picture added");

        // Its own export: the same photo as the stored picture, which capture calls already one of the targets.
        Assert.Equal("This picture is already one of your targets (picture 1); both are kept. Point the camera at it to see the stickers and drawings of both.", Modal.largeDescription.Text);
        Assert.Equal(2, _t.App.TargetManager.GetAllTargets().Count);
        Assert.Equal(2, List.listParent.ChildCount);
        var stored = new StorageFile(new(_t.DataDir), new Log()).Load()!.storedTargets;
        Assert.Equal(2, stored.Count);
        // The same sticker pixels: the kept custom sticker is used, none added.
        Assert.Equal(["cat", "photo5.png"], stored[1].items.Select(i => i.name));
        Assert.Single(_t.App.CustomItemManager.LoadStorage()!.storedItems);
        Assert.Single(_t.App.CustomItemManager.CustomItemHolder.Children);
    }

    [Fact]
    public void A_dropped_shared_file_is_imported_on_the_list_screen_where_a_dropped_picture_is_only_told_where_to_go()
    {
        Start();
        var file = Exported();
        CloseModal();
        var shouting = Path.Join(_documents, "LOUD.LUMAWISP");
        File.Copy(file, shouting);
        var png = Path.Join(_documents, "drawing.png");
        File.WriteAllBytes(png, Png(50));

        _t.Scene.Input.DropFile(png);
        WaitForModal(FileDrops.ELSEWHERE_TITLE);
        Assert.DoesNotContain(_t.LogLines, l => l.StartsWith("IMPORTING PICTURE", StringComparison.Ordinal));
        CloseModal();

        // The kept sticker has changed since: the shared one comes in as a new sticker, straight into the menu.
        File.WriteAllBytes(Path.Join(_t.DataDir, "photo5.png"), Png(201));
        _t.Scene.Input.DropFile(shouting);
        WaitForModal("Picture added");
        Assert.Contains("IMPORTING PICTURE: " + shouting, _t.LogLines);
        Assert.Equal(2, _t.App.TargetManager.GetAllTargets().Count);
        Assert.Equal(2, _t.App.CustomItemManager.LoadStorage()!.storedItems.Count);
        Assert.Equal(2, _t.App.CustomItemManager.CustomItemHolder.ChildCount);
    }

    [Fact]
    public void Importing_into_an_emptied_list_hides_its_empty_text()
    {
        Start();
        var file = Exported();
        CloseModal();
        _t.Click("DeleteTracker");
        _t.Step(10);
        _t.Click("ConfirmDelete");
        _t.Step();
        Assert.True(List.emptyText.ActiveSelf);

        Sharing.ImportFile(file);
        WaitForModal("Picture added");
        _t.Step();

        // The stored picture with that photo is gone: a new one.
        Assert.Equal("The picture is now in your list. Point the camera at it to see its stickers and drawings.", Modal.largeDescription.Text);
        Assert.Equal(1, List.listParent.ChildCount);
        Assert.False(List.emptyText.ActiveSelf);
    }

    [Fact]
    public void A_second_import_while_one_runs_is_refused_and_only_the_first_is_added()
    {
        Start();
        var file = Exported();
        CloseModal();

        Sharing.ImportFile(file);
        Sharing.ImportFile(file);
        Assert.Equal(("Error", "Another picture is being added; try again in a moment."), (Modal.largeTitle.Text, Modal.largeDescription.Text));
        WaitForModal("Picture added");
        _t.Step(10);
        Assert.Equal(2, _t.App.TargetManager.GetAllTargets().Count);

        // Once it is done, the next import is taken.
        Sharing.ImportFile(file);
        _t.StepUntil("the third picture", () => _t.App.TargetManager.GetAllTargets().Count == 3);
    }

    [Fact]
    public void A_file_that_is_not_a_shared_picture_is_refused_with_its_reason_and_the_list_is_kept()
    {
        Start();
        var stored = File.ReadAllText(_t.StoragePath);
        var fake = Path.Join(_documents, "fake.lumawisp");
        File.WriteAllText(fake, "not a zip");

        Sharing.ImportFile(fake);
        WaitForModal("Error");

        Assert.StartsWith("The picture could not be added: ", Modal.largeDescription.Text);
        Assert.EndsWith(".", Modal.largeDescription.Text);
        Assert.DoesNotContain(_documents, Modal.largeDescription.Text.Replace(fake, "", StringComparison.Ordinal));
        Assert.Contains(_t.LogLines, l => l.StartsWith("PICTURE NOT IMPORTED: ", StringComparison.Ordinal));
        Assert.Single(_t.App.TargetManager.GetAllTargets());
        Assert.Equal(stored, File.ReadAllText(_t.StoragePath));

        // A refusal does not leave the import busy: the next file is taken.
        CloseModal();
        List.OpenList();
        _t.Step(20);
        _t.Click("ExportTarget");
        WaitForModal("Picture saved");
        Sharing.ImportFile(Path.Join(_documents, "Picture 1.lumawisp"));
        WaitForModal("Picture added");
    }

    [Fact]
    public void An_import_whose_record_cannot_be_written_says_so_and_adds_nothing()
    {
        Start();
        var file = Exported();
        CloseModal();
        // Something took storage.txt's place since the start.
        File.Delete(_t.StoragePath);
        Directory.CreateDirectory(_t.StoragePath);

        Sharing.ImportFile(file);
        WaitForModal("Error");

        // Told once, not "could not be added: The picture could not be added: …".
        var reason = $"The picture could not be added: storage.txt in {_t.DataDir} could not be read (a folder, not a file)";
        Assert.Equal(reason + ".", Modal.largeDescription.Text);
        Assert.Contains("PICTURE NOT IMPORTED: " + reason, _t.LogLines);
        Assert.Single(_t.App.TargetManager.GetAllTargets());
        Assert.Equal(1, List.listParent.ChildCount);
    }

    [Fact]
    public void An_export_tells_which_stickers_were_left_out_and_one_that_cannot_be_written_says_so()
    {
        Start(stickerPictureThere: false);
        Exported();
        Assert.EndsWith("(1 custom sticker(s) whose pictures are missing were left out.)", Modal.largeDescription.Text);
        CloseModal();

        // Documents is a file now: nothing can be written into it.
        Directory.Delete(_documents, recursive: true);
        File.WriteAllText(_documents, "in the way");
        try
        {
            _t.Click("ExportTarget");
            WaitForModal("Error");
            Assert.StartsWith($"The picture could not be saved: The folder {_documents} cannot be made: ", Modal.largeDescription.Text);
            Assert.Contains(_t.LogLines, l => l.StartsWith("PICTURE NOT EXPORTED: ", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(_documents);
            Directory.CreateDirectory(_documents);
        }
    }

    [Fact]
    public void A_picture_whose_record_is_gone_is_not_exported()
    {
        Start();
        List.OpenList();
        _t.Step(20);
        // Removed behind the app's back, as another copy of the program could.
        _t.WriteFile("storage.txt", Records.Json());

        _t.Click("ExportTarget");

        var told = ("Error", "This picture is no longer stored, so it cannot be shared.");
        Assert.Equal(told, (Modal.largeTitle.Text, Modal.largeDescription.Text));
        _t.Step(10);
        Assert.Equal(told, (Modal.largeTitle.Text, Modal.largeDescription.Text));
        Assert.DoesNotContain(_t.LogLines, l => l.StartsWith("PICTURE NOT EXPORTED", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_documents));

        // Nothing in Documents to add back either, and the browser says so.
        CloseModal();
        _t.Click("ImportTarget");
        var browser = _t.Scene.FindAll<Lumawisp.Device.PictureBrowser>(includeInactive: true).Single();
        _t.StepUntil("the empty folder told", () => browser.statusText.Text == "No Lumawisp pictures in this folder.");
    }

    [Fact]
    public void An_import_that_finishes_after_its_screen_is_gone_adds_nothing_and_leaves_no_staging_folder()
    {
        Start();
        var file = Exported();
        CloseModal();
        var stored = File.ReadAllText(_t.StoragePath);

        Sharing.ImportFile(file);
        // Gone at once, and the staging done before any frame: a destroy at the end of the frame let a
        // staging that finished first (a busy machine's main thread) be added while the screen still stood.
        _t.Scene.DestroyImmediate(Sharing.Node);
        Assert.True(SpinWait.SpinUntil(() => _t.Scene.MainThread.InBackground == 0, TimeSpan.FromSeconds(60)), "the staging never finished");
        _t.StepUntil("the staged import dropped", () => _t.LogLines.Contains("PICTURE NOT IMPORTED: the app closed before it was added"));

        Assert.Empty(Directory.EnumerateDirectories(_t.DataDir, SharedPictureImport.StagingPrefix + "*"));
        _t.Step(5);
        Assert.Single(_t.LogLines, l => l.StartsWith("PICTURE NOT IMPORTED", StringComparison.Ordinal));
        Assert.Equal(stored, File.ReadAllText(_t.StoragePath));
        Assert.Single(_t.App.TargetManager.GetAllTargets());
    }
}
