using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Tests.Support;

/// <summary>
/// The edit screen with the custom sticker menu at hand, the gallery read permission granted and a
/// temporary Pictures folder whose PNGs the test makes with the test codec.
/// </summary>
public sealed class CustomStickerScene : IDisposable
{
    public CustomStickerScene(SavedTarget? record = null, Action<TestScene>? beforeStart = null, Action<TestScene>? afterStart = null)
    {
        Pictures = Directory.CreateTempSubdirectory("lumawisp-pictures-").FullName;
        E = new EditorScene(record, beforeStart, afterStart);
        E.T.Permissions.Granted.Add(PermissionNames.GalleryRead);
    }

    public EditorScene E { get; }
    public TestScene T => E.T;
    public string Pictures { get; }
    public AppServices App => T.App;
    public CustomItemManager Manager => App.CustomItemManager;
    public CustomMenu Menu => App.CustomMenu;
    public string CustomPath => Path.Join(T.DataDir, "custom.txt");

    /// <summary>A PNG of that size in the Pictures folder, as the test codec writes it.</summary>
    public string Png(int width, int height, string? name = null)
    {
        var path = Path.Join(Pictures, name ?? $"p{width}x{height}.png");
        File.WriteAllBytes(path, T.Codec.EncodePng(new Texture2D(width, height)));
        T.Codec.Encoded.Clear();
        return path;
    }

    public List<string> Records() =>
        StorageJson.Deserialize<CustomItemManager.CustomItemStorage>(File.ReadAllText(CustomPath))!.storedItems.Select(i => i.filePath).ToList();

    public void OpenMenu()
    {
        T.Click("OpenCustomMenu");
        T.Step(10);
    }

    /// <summary>Adds a picture through the add control and the gallery, and waits until its entries are there.</summary>
    public string Import(string path)
    {
        var before = Manager.CustomItemHolder.ChildCount;
        T.Click("AddItemButtonDown");
        T.Permissions.AnswerPick(path);
        T.StepUntil("the entries of " + path, () => Manager.CustomItemHolder.ChildCount == before + 1);
        // The rows lay their new entries out in the next frame.
        T.Step(2);
        return Manager.CustomItemHolder.GetChild(before).Name;
    }

    public void Dispose()
    {
        E.Dispose();
        Directory.Delete(Pictures, recursive: true);
    }
}
