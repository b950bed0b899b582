using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;

namespace Lumawisp.Device;

/// <summary>
/// The desktop's picture picker: the PNG pictures and sub-folders of a folder as a grid of
/// thumbnails, a way up, and a field to type a path. Picking a picture or cancelling answers the
/// caller once, on the main thread.
/// </summary>
public sealed class PictureBrowser : Component
{
    public const int Columns = 3;
    public static readonly Vector2 Cell = new(320, 360);

    public UiText title = null!;
    public UiText folderText = null!;
    public UiText pathText = null!;
    public UiText statusText = null!;
    public Node content = null!;
    public string entryTemplate = "";

    private Action<string?>? _picked;
    private FileKindFilter? _filter;
    private ThumbnailCache? _thumbnails;
    private int _listing;
    private string _typed = "";

    public string? Folder { get; private set; }
    public bool IsOpen => Node.ActiveSelf;

    private ThumbnailCache Thumbnails => _thumbnails ??= new ThumbnailCache(Scene.Services.Get<IImageCodec>(), Scene.MainThread);

    private string StartFolder => Scene.Services.TryGet<PicturesFolder>()?.Path
        ?? Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");

    protected override void Awake() => Node.SetActive(false);

    /// <summary>Opens on the Pictures folder (or the folder last shown); a second open while one is up cancels the first.</summary>
    public void Open(string titleText, Action<string?> picked) => Open(titleText, picked, null);

    /// <summary>With a filter: lists the files it accepts instead of PNG pictures, starting in its folder.</summary>
    public void Open(string titleText, Action<string?> picked, FileKindFilter? filter)
    {
        if (_picked != null) Finish(null);
        _picked = picked;
        var folder = filter != null || _filter != null ? filter?.StartFolder : Folder;
        _filter = filter;
        title.Text = titleText;
        SetTyped("");
        Node.SetActive(true);
        Scene.Input.FocusText(this);
        ShowFolder(folder ?? StartFolder);
    }

    public void CancelPick() => Finish(null);

    public void GoUp()
    {
        if (Folder != null && Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folder)) is { Length: > 0 } up) ShowFolder(up);
    }

    /// <summary>The typed path: a folder is opened, a file is picked (the import checks it like any other).</summary>
    public void OpenTypedPath()
    {
        var typed = _typed.Trim();
        if (typed.Length == 0) return;
        if (typed == "~" || typed.StartsWith("~/", StringComparison.Ordinal))
            typed = Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), typed[1..]);
        var path = Path.GetFullPath(typed, Folder ?? StartFolder);
        switch (FileStat.Of(path, followLinks: true).Kind)
        {
            case FileKind.Directory:
                SetTyped("");
                ShowFolder(path);
                break;
            case FileKind.Missing:
                statusText.Text = "No such file or folder: " + typed;
                break;
            default:
                Finish(path);
                break;
        }
    }

    public void ShowFolder(string folder)
    {
        Folder = folder;
        folderText.Text = folder;
        statusText.Text = "Loading…";
        Thumbnails.CancelWaiting();
        foreach (var child in content.Children) Scene.Destroy(child);
        var listing = ++_listing;
        var accepts = _filter?.Accepts;
        Scene.MainThread.RunInBackground(
            () => FolderListing.Read(folder, accepts),
            entries =>
            {
                if (listing == _listing && IsOpen) ShowEntries(entries);
            },
            error =>
            {
                if (listing == _listing) statusText.Text = "This folder cannot be opened: " + FileErrors.Reason(error);
            });
    }

    private void ShowEntries(List<FolderEntry> entries)
    {
        var pictures = entries.Count(e => !e.IsFolder);
        statusText.Text = pictures == 0 ? _filter?.EmptyText ?? "No PNG pictures in this folder." : "";
        var rows = (entries.Count + Columns - 1) / Columns;
        var rect = content.RequireComponent<UiRect>();
        var viewport = content.Parent!.RequireComponent<UiRect>().Size;
        rect.Size = new Vector2(viewport.X, Math.Max(viewport.Y, rows * Cell.Y));
        var home = new Vector2(0, (viewport.Y - rect.Size.Y) / 2);
        content.LocalPosition = new Vector3(home, 0);
        if (content.GetComponent<ScrollHome>() is { } h) h.Position = home;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var node = Scene.Templates.Instantiate(Scene, entryTemplate, content);
            node.Name = entry.Name;
            var (row, column) = (i / Columns, i % Columns);
            node.LocalPosition = new Vector3((column - (Columns - 1) / 2f) * Cell.X, rect.Size.Y / 2 - (row + 0.5f) * Cell.Y, 0);
            var view = node.RequireComponent<PictureBrowserEntry>();
            view.Show(entry);
            view.button.OnClick.AddListener(() => Choose(entry));
            if (!entry.IsFolder && _filter == null) Thumbnails.Request(entry, sprite => view.SetThumbnail(sprite));
        }
    }

    private void Choose(FolderEntry entry)
    {
        if (entry.IsFolder) ShowFolder(entry.Path);
        else Finish(entry.Path);
    }

    /// <summary>
    /// While open the path field has the keyboard, so what is typed reaches nothing else; Enter opens
    /// the path (Esc cancels, through the keyboard shortcuts).
    /// </summary>
    protected override void Update()
    {
        var input = Scene.Input;
        var typed = _typed + input.FieldText(this);
        if (input.FieldKeyDown(this, "Backspace") && typed.Length > 0) typed = typed[..^1];
        if (typed != _typed) SetTyped(typed);
        if (input.FieldKeyDown(this, "Enter")) OpenTypedPath();
    }

    protected override void OnDisable() => Scene.Input.ReleaseText(this);

    private void SetTyped(string text)
    {
        _typed = text;
        pathText.Text = text.Length == 0 ? "Type a path and press Enter" : text;
        pathText.Color = text.Length == 0 ? new Color(1, 1, 1, 0.5f) : Color.White;
    }

    private void Finish(string? path)
    {
        var picked = _picked;
        _picked = null;
        Thumbnails.CancelWaiting();
        Node.SetActive(false);
        picked?.Invoke(path);
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["folder"] = Folder;
        state["thumbnailsKept"] = _thumbnails?.Count ?? 0;
    }
}

/// <summary>Files of another kind than PNG pictures for the browser: which it lists, where it starts, what it says when there are none.</summary>
public sealed record FileKindFilter(Func<string, bool> Accepts, string StartFolder, string EmptyText);
