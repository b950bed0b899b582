using System.Collections;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Pictures;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Editor.Custom;

/// <summary>
/// The custom sticker menu: opens over the edit canvas (hiding its stickers and lines), picks a
/// PNG from the gallery, or takes a file dropped onto the edit screen, and turns it into a custom sticker.
/// </summary>
public sealed class CustomMenu : Singleton<CustomMenu>
{
    public const string PICK_TITLE = "Select a PNG image";
    public const string PICK_MIME = "image/png";

    public ScreenFade screen = null!;
    public Node itemParent = null!;
    public Node layerParent = null!;

    /// <summary>A short line in the menu that tells the user why an import did not happen.</summary>
    public UiText message = null!;

    private IGallery Gallery => Scene.Services.Get<IGallery>();
    private IImageCodec Codec => Scene.Services.Get<IImageCodec>();

    public void OpenMenu()
    {
        screen.OpenScreen();
        itemParent.SetActive(false);
        layerParent.SetActive(false);
        Tell("");
        Scene.App.SoundEffects.TickSound();
    }

    public void CloseMenu()
    {
        screen.CloseScreen(false);
        itemParent.SetActive(true);
        layerParent.SetActive(true);
        Scene.App.SoundEffects.TickSound();
    }

    public void AddItemButtonDown()
    {
        Tell("");
        Gallery.GetImageFromGallery(OnImagePicked, PICK_TITLE, PICK_MIME, -1, OnPermission);
    }

    private void OnPermission(GalleryPermission permission)
    {
        Log("Permission result: " + permission);
        if (permission == GalleryPermission.Denied) Tell("Pictures are not allowed. Turn on \"Open pictures\" in the settings.");
    }

    /// <summary>The gallery's answer: the picked file, or null when the user cancelled.</summary>
    public void OnImagePicked(string? path) => OnImagePicked(path, null);

    /// <summary><paramref name="added"/> hears the new sticker once it is stored and in the menu.</summary>
    private void OnImagePicked(string? path, Action<CustomItem>? added)
    {
        Log("Image path: " + path);
        if (path == null) return;
        Gallery.LoadImageAtPath(path, -1, false, true, false, image => OnImageLoaded(path, image, added));
    }

    private void OnImageLoaded(string path, GalleryImage image, Action<CustomItem>? added)
    {
        if (image.Texture is not { } texture)
        {
            Log("Couldn't load texture from " + path);
            Tell($"Couldn't use {Path.GetFileName(path)}: {image.Problem ?? "it is not a picture"}.");
            return;
        }
        if (IsDestroyed)
        {
            texture.Destroy();
            return;
        }
        StartRoutine(Import(texture, added));
    }

    public void OnImageFound(Texture2D texture) => StartRoutine(ImageFoundRoutine(texture));

    public IEnumerator ImageFoundRoutine(Texture2D texture) => Import(texture, null);

    /// <summary>
    /// The resize of a large picture would stall the frame (a 12-megapixel one takes longer than a
    /// frame), so it runs on the pool and the routine waits for it; the rest stays on the main thread.
    /// </summary>
    private IEnumerator Import(Texture2D texture, Action<CustomItem>? added)
    {
        var (w, h) = ImageSizing.CustomSticker(texture.Width, texture.Height);
        Texture2D? resized = null;
        Exception? failed = null;
        var done = false;
        Scene.MainThread.RunInBackground(() => Codec.Resize(texture, w, h), r => (resized, done) = (r, true), e => (failed, done) = (e, true));
        yield return new WaitUntil(() => done);
        texture.Destroy();
        if (resized == null)
        {
            Log("Couldn't resize the picture: " + failed?.Message);
            Tell("The picture could not be made into a sticker.");
            yield break;
        }
        string fileName;
        try
        {
            fileName = Scene.App.TextureTools.WritePNGToFile(resized);
        }
        catch (IOException ex)
        {
            Tell("The sticker could not be saved: " + (ex is PhotoNotSavedException p ? p.Reason : FileErrors.Reason(ex)) + ".");
            yield break;
        }
        yield return WaitForEndOfFrame.Instance;
        var record = new CustomItem { filePath = fileName };
        try
        {
            Scene.App.CustomItemManager.SaveItem(record);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without its record nothing would ever name the picture: it goes too.
            Log($"CUSTOM STICKER NOT SAVED: {fileName}: {FileErrors.Reason(ex)}");
            Scene.App.TextureTools.DeletePhotos(fileName);
            Tell("The sticker could not be saved: " + FileErrors.Reason(ex) + ".");
            yield break;
        }
        Scene.App.CustomItemManager.LoadCustomItem(record);
        added?.Invoke(record);
    }

    /// <summary>There is no confirmation; pictures the sticker is on keep a stand-in in its place, and the menu says so.</summary>
    public void DeleteItem(CustomItem custItem)
    {
        Scene.App.SoundEffects.TrashSound();
        if (Scene.App.CustomItemManager.DeleteCustomItem(custItem)) Tell(StickerUses.AfterDelete(StickerUses.PicturesUsing(Scene.App, custItem.filePath)));
    }

    /// <summary>A file dropped onto the edit screen is imported as a picked one, after the same permission.</summary>
    public void ImportDropped(string path, Action<CustomItem>? added)
    {
        switch (Gallery.CheckPermission(readOnly: true))
        {
            case GalleryPermission.Granted:
                OnPermission(GalleryPermission.Granted);
                OnImagePicked(path, added);
                break;
            case GalleryPermission.Denied:
                OnPermission(GalleryPermission.Denied);
                break;
            default:
                Scene.Services.Get<IPermissions>().Request(PermissionNames.GalleryRead, allowed =>
                {
                    OnPermission(allowed ? GalleryPermission.Granted : GalleryPermission.Denied);
                    if (allowed) OnImagePicked(path, added);
                });
                break;
        }
    }

    /// <summary>In the menu's own line while it is open; in the modal when it is closed (a picture dropped onto the canvas).</summary>
    private void Tell(string text)
    {
        if (screen.isOpen || text.Length == 0)
        {
            message.Text = text;
            return;
        }
        Scene.App.ErrorModal.OpenModal("Sticker not added", text, true, null);
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["isOpen"] = screen.isOpen;
        state["message"] = message.Text;
    }
}
