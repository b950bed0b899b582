using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Pictures;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Editor.Custom;

/// <summary>
/// Owns the custom sticker records file and keeps the custom sticker menu in step with it; makes
/// custom stickers on the edit canvas, both new ones and stored ones the edit screen reloads.
/// </summary>
public sealed class CustomItemManager : CustomStickers
{
    public const string FILE_NAME = "/" + CustomItemFile.FileName;

    public string CustomScreenPrefab = "";
    public string CustomMenuPrefab = "";
    public string CustomEditPrefab = "";
    public Node CustomItemHolder = null!;
    public Node EditListHolder = null!;
    public Node ObjectScreenHolder = null!;

    private CustomItemFile? _file;

    /// <summary>The root of the records file.</summary>
    public sealed class CustomItemStorage
    {
        public List<CustomItem> storedItems = [];
    }

    private AppDataFolder Folder => Scene.Services.Get<AppDataFolder>();

    private CustomItemFile File
    {
        get
        {
            if (_file != null) return _file;
            _file = new CustomItemFile(Folder, Scene.Log);
            _file.BrokenFileMovedAside += keptAs => Scene.App.StartupMessages.ShowNotice($"Your custom stickers could not be read. The file was kept as {keptAs} and the app starts without them.");
            _file.FileUnreadable += TellFileUnreadable;
            return _file;
        }
    }

    private bool _startedUp;

    /// <summary>
    /// The file is left as it is, so the user can still rescue it from the folder named. Once the
    /// app runs, the operation that met the file tells its own failure instead.
    /// </summary>
    private void TellFileUnreadable(string reason)
    {
        if (!_startedUp) Scene.App.StartupMessages.ShowNotice($"Your custom stickers could not be read: {CustomItemFile.FileName} in {Folder.Path} is {reason}. It was left as it is.");
    }

    /// <summary>
    /// Registration step: the first manager is the one, and also what the edit screen makes custom
    /// stickers with; a later one removes itself.
    /// </summary>
    protected override void Awake()
    {
        if (Scene.App.Register(this)) Scene.App.Register<CustomStickers>(this);
        else Scene.Destroy(Node);
    }

    protected override void Start()
    {
        LoadCustomItems();
        _startedUp = true;
    }

    public CustomItemStorage? LoadStorage() => File.Load();

    public void WriteStorage(CustomItemStorage customItemStorage) => File.Write(customItemStorage);

    public void LoadCustomItems()
    {
        var storage = LoadStorage();
        if (storage == null) return;
        foreach (var item in storage.storedItems)
        {
            // Only a bare file of the data folder is ever opened; the record itself stays in the file.
            if (!AppDataFolder.IsBareFileName(item.filePath))
            {
                Log($"CUSTOM STICKER NOT SHOWN: not a file of the app data folder: {item.filePath}");
                continue;
            }
            LoadCustomItem(item);
        }
    }

    /// <summary>Both entries of the sticker, each given its record before it is created.</summary>
    public void LoadCustomItem(CustomItem customItem) => Scene.Build(() =>
    {
        var entry = Scene.Templates.Instantiate(Scene, CustomMenuPrefab, CustomItemHolder);
        entry.Name = customItem.filePath;
        entry.RequireComponent<CustomUIItem>().Init(customItem);
        var edit = Scene.Templates.Instantiate(Scene, CustomEditPrefab, EditListHolder);
        edit.Name = customItem.filePath;
        edit.RequireComponent<CustomEditItem>().Init(customItem);
    });

    /// <summary>Appends the record; throws an IOException when the file cannot be written (or could not be read).</summary>
    public void SaveItem(CustomItem item)
    {
        var storage = LoadStorage() ?? new CustomItemStorage();
        storage.storedItems.Add(item);
        WriteStorage(storage);
    }

    /// <summary>
    /// Removes the record, then the entries and the image; placed and stored stickers stay. When the
    /// record cannot go, the user is told and the sticker stays whole; an image that cannot go after
    /// its record is logged and left for the start-up sorting of photos no record names.
    /// </summary>
    public bool DeleteCustomItem(CustomItem customItem)
    {
        try
        {
            RemoveSavedItem(customItem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var reason = ex is UnreadableFileException unreadable ? $"{CustomItemFile.FileName} is {unreadable.Reason}" : FileErrors.Reason(ex);
            Log($"CUSTOM STICKER NOT DELETED: {customItem.filePath}: {reason}");
            Scene.App.ErrorModal.OpenModal("Error", $"The sticker could not be deleted: {reason}. It is still in your stickers.", true, null);
            return false;
        }
        DestroyChild(CustomItemHolder, customItem.filePath);
        DestroyChild(EditListHolder, customItem.filePath);
        Scene.App.TextureTools.DeletePhotos(customItem.filePath);
        return true;
    }

    private void DestroyChild(Node holder, string name)
    {
        if (holder.Children.FirstOrDefault(c => c.Name == name && !c.IsDestroyPending) is { } child) Scene.Destroy(child);
    }

    public void RemoveSavedItem(CustomItem customItem)
    {
        var storage = LoadStorage();
        if (storage == null)
        {
            if (File.UnreadableReason is { } reason) throw new UnreadableFileException(File.FilePath, reason);
            return;
        }
        var index = storage.storedItems.FindIndex(i => i.filePath == customItem.filePath);
        if (index < 0) return;
        storage.storedItems.RemoveAt(index);
        WriteStorage(storage);
    }

    public Node CreateItemOnScreen(CustomItem custItem, Sprite? sprite)
    {
        var node = MakeSticker(custItem.filePath);
        var sticker = node.RequireComponent<CustomScreenItem>();
        sticker.Init(sprite);
        // Tapped before the entry's picture arrived (or dropped): the sticker fetches it and sizes itself then
        // (the loader opens only bare file names of the data folder).
        if (sprite == null) sticker.LoadOwnSprites(custItem.filePath);
        return node;
    }

    public Node ReloadScreenItem(string name)
    {
        var node = MakeSticker(name);
        node.RequireComponent<CustomScreenItem>().LoadSpritesAsync(name);
        return node;
    }

    /// <summary>
    /// A stored sticker whose picture is not in the data folder (deleted from the store) is made with
    /// the "missing picture" stand-in at its stored size, so that it can be seen, moved and thrown away.
    /// </summary>
    public override Node ReloadScreenItem(string fileName, Vector2 size)
    {
        if (Folder.Resolve(fileName) is not { } path || FileStat.Of(path, followLinks: true).Kind != FileKind.Regular)
        {
            Log($"CUSTOM STICKER PICTURE MISSING: {fileName}");
            var missing = MakeSticker(fileName);
            missing.RequireComponent<CustomScreenItem>().ShowMissingPicture(size);
            return missing;
        }
        var node = ReloadScreenItem(fileName);
        node.RequireComponent<CustomScreenItem>().Resize(size);
        return node;
    }

    private Node MakeSticker(string name)
    {
        // Made as the holder's last child, so in front of every sticker before it.
        var node = Scene.Templates.Instantiate(Scene, CustomScreenPrefab, ObjectScreenHolder);
        node.Name = name;
        node.LocalPosition = new Vector3(0, 0, -node.SiblingIndex);
        return node;
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["menuEntries"] = CustomItemHolder.ChildCount;
        state["editEntries"] = EditListHolder.ChildCount;
    }
}
