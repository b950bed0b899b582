using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>One element of the layer strip: a round numbered button.</summary>
public static class LayerElementTemplate
{
    public const string Name = "LayerElement";

    public static void Register(Lumawisp.Engine.Scene scene) => scene.Templates.Register(Name, Build);

    private static Node Build(Lumawisp.Engine.Scene scene, Node? parent)
    {
        var root = UiFactory.Rect(scene, Name, parent!, Vector2.Zero, new Vector2(108, 108));
        root.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.16f), Ellipse = true });
        var button = root.AddComponent<Button>();
        var label = UiFactory.Text(scene, "Label", root, Vector2.Zero, new Vector2(108, 60), "", 34, bold: true);
        var element = root.AddComponent(new LayerElement { numText = label });
        button.OnClick.AddListener(element.ElementClicked);
        root.AddComponent<StripSpacing>();
        return root;
    }
}

/// <summary>Keeps a strip element at its place in the row: 124 units per position from element 0.</summary>
public sealed class StripSpacing : Component
{
    protected override void Update() =>
        Node.LocalPosition = new Vector3(LayerMenu.ITEM_DISTANCE * Node.SiblingIndex, 0, 0);

    protected override void Start() => Update();
}
