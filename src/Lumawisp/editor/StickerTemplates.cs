using System.Numerics;
using Lumawisp.Artwork;
using Lumawisp.Artwork.Stickers;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Talking;
using Lumawisp.Targets;

namespace Lumawisp.Editor;

/// <summary>
/// The two templates of every built-in sticker: "UIElements/" + name for the edit canvas and
/// "TargetElements/" + name for the recognised picture, drawn from the same artwork so they look alike.
/// </summary>
public static class StickerTemplates
{
    public static void Register(Lumawisp.Engine.Scene scene)
    {
        foreach (var name in StickerCatalogue.Names)
        {
            scene.Templates.Register(ItemMenuController.FOLDER + name, (s, parent) => BuildCanvasSticker(s, parent, StickerCatalogue.Get(name)));
            scene.Templates.Register(TargetBehavior.FOLDER + name, (s, parent) => BuildTargetSticker(s, parent, StickerCatalogue.Get(name)));
        }
    }

    /// <summary>The edit-canvas sticker: rect, collider, marker and the artwork laid out in canvas units.</summary>
    private static Node BuildCanvasSticker(Lumawisp.Engine.Scene scene, Node? parent, StickerDesign design)
    {
        var size = design.DefaultCanvasSize();
        var root = UiFactory.Rect(scene, design.Name, parent!, Vector2.Zero, size);
        root.Tag = "element";
        root.AddComponent(new BoxCollider { Size = new Vector3(size, 0) });
        var art = BuildArt(scene, root, design, size);
        var marker = UiFactory.Rect(scene, "Selected", root, Vector2.Zero, size + new Vector2(24, 24));
        marker.AddComponent(new UiImage { Color = Lumawisp.Engine.Color.Clear, RaycastTarget = false });
        var h = (size + new Vector2(24, 24)) / 2;
        marker.AddComponent(new UiVector { Color = Theme.Accent, StrokeWidth = 6 })
            .Add(new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y), new(-h.X, -h.Y));
        marker.SetActive(false);
        root.AddComponent(new MoveableElement { selected = marker });
        root.AddComponent(new StickerArtScaler { art = art, designSize = size });
        return root;
    }

    /// <summary>The sticker's picture as UI: arms behind the body, then the body, pupils and the closed mouth, at a canvas size.</summary>
    public static Node BuildArt(Lumawisp.Engine.Scene scene, Node parent, StickerDesign design, Vector2 size)
    {
        var k = size.X / design.Size.X;
        var art = scene.CreateNode("Art", parent);
        art.AddComponent(new UiRect { Size = size });
        foreach (var arm in design.Arms)
        {
            var node = UiFactory.Rect(scene, "Arm", art, Vector2.Zero, size);
            node.AddComponent(new UiVector { Color = arm.Color, StrokeWidth = arm.Thickness * k }).Add(arm.Root * k, arm.End * k);
        }
        Part(scene, art, "Body", design.Body, k);
        foreach (var pupil in design.Pupils) Part(scene, art, "Pupil", pupil, k);
        if (design.Mouth is { } mouth)
        {
            var node = Part(scene, art, "Mouth", mouth, k);
            node.LocalScale = new Vector3(StickerDesign.ClosedMouthScale, 1);
        }
        return art;
    }

    private static Node Part(Lumawisp.Engine.Scene scene, Node art, string name, StickerPart part, float k)
    {
        var node = UiFactory.Rect(scene, name, art, part.Position * k, part.Size * k);
        node.AddComponent(new UiImage { Sprite = part.CreateSprite(), RaycastTarget = false });
        return node;
    }

    /// <summary>
    /// The AR sticker: sprites in sticker-local units (longer side 5.25), the face parts on their own nodes:
    /// a mouth the microphone opens, pupils that follow the camera and arms that swing.
    /// </summary>
    private static Node BuildTargetSticker(Lumawisp.Engine.Scene scene, Node? parent, StickerDesign design)
    {
        var root = scene.CreateNode(design.Name, parent);
        root.AddComponent(new SpriteRenderer { Sprite = design.Body.CreateSprite() });
        foreach (var arm in design.Arms) CharacterParts.Arm(scene, root, arm);
        var i = 0;
        foreach (var pupil in design.Pupils) CharacterParts.Eye(scene, root, pupil, ++i, design.PupilReach);
        if (design.Mouth is { } mouth) CharacterParts.Mouth(scene, root, mouth);
        return root;
    }
}
