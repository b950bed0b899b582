using System.Numerics;
using Lumawisp.Editor;
using Lumawisp.Engine;

namespace Lumawisp.Tests.Support;

/// <summary>A custom sticker maker for tests: plain sticker nodes named after the image file, with every call recorded.</summary>
public sealed class TestCustomStickers : CustomStickers
{
    public Node container = null!;

    public List<(string FileName, Vector2 Size)> Made { get; } = [];

    protected override void Awake()
    {
        Instance = this;
        Scene.App.Replace<CustomStickers>(this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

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
