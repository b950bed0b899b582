using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Targets;

/// <summary>The tracked-target template: controller, content parents and the empty marker.</summary>
public static class TrackedTargetTemplate
{
    public const string Name = "TrackedTarget";

    public static readonly float TargetSize = TargetGeometry.TargetSize;

    /// <summary>The empty marker is drawn once for the scene and shared by its targets.</summary>
    public static void Register(Lumawisp.Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var emptyMarker = GeneratedArt.EmptyMarker();
        scene.Templates.Register(Name, (s, parent) => Build(s, parent, emptyMarker));
    }

    private static Node Build(Lumawisp.Engine.Scene scene, Node? parent, Sprite emptyMarker)
    {
        var root = scene.CreateNode(Name, parent);
        root.Tag = "Player";
        var controller = root.AddComponent(new ImageTargetController { TargetName = "ImageTarget", TargetSize = TargetSize });
        // Stickers and lines under one node, inactive while the picture is not in view, so that their
        // eyes, mouths, arms and flip-book take no part in the frame.
        var content = scene.CreateNode("Content", root);
        var items = scene.CreateNode("Items", content);
        var lines = scene.CreateNode("Lines", content);
        lines.AddComponent<LayerAnimation>();
        // The surface a tap on the recognised picture hits: the photo itself.
        root.AddComponent(new BoxCollider { Size = new Vector3(TargetGeometry.PhotoTargetSize, 0.01f), Enabled = false });
        var empty = scene.CreateNode("Empty", root);
        empty.LocalPosition = new Vector3(0, 0, -0.01f);
        empty.AddComponent(new SpriteRenderer { Sprite = emptyMarker, SortingOrder = 0 });
        empty.SetActive(false);
        var behaviour = root.AddComponent(new TargetBehavior
        {
            imageTargetController = controller,
            content = content,
            itemParent = items,
            lineParent = lines,
            Empty = empty,
            lineMaterial = new Material(Color.White),
        });
        controller.Found += behaviour.OnTrackingFound;
        controller.Lost += behaviour.OnTrackingLost;
        return root;
    }
}
