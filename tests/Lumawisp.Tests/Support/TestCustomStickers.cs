using System.Numerics;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Tests.Support;

/// <summary>A custom sticker maker for tests: plain sticker nodes named after the image file, with every call recorded.</summary>
public sealed class TestCustomStickers : CustomStickers
{
    public Node container = null!;

    public List<(string FileName, Vector2 Size)> Made { get; } = [];

    /// <summary>Takes the place of the scene's own custom sticker store for the edit screen.</summary>
    protected override void Awake() => Scene.App.Replace<CustomStickers>(this);

    public override Node ReloadScreenItem(string fileName, Vector2 size)
    {
        Made.Add((fileName, size));
        var node = Scene.CreateNode(fileName, container);
        node.Tag = "element";
        node.AddComponent(new UiRect { Size = size });
        node.AddComponent(new BoxCollider { Size = new Vector3(size, 0) });
        var marker = Scene.CreateNode("Selected", node);
        node.AddComponent(new MoveableElement { selected = marker });
        return node;
    }
}
