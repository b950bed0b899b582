using System.Numerics;
using Lumawisp.Artwork;
using Lumawisp.Engine;

namespace Lumawisp.Talking;

/// <summary>The moving parts of a character on a recognised picture: mouth, eyes and arms, with their animation.</summary>
internal static class CharacterParts
{
    /// <summary>Arm end body: heavy enough that the fling and the counter-force give a visible swing, not a jump.</summary>
    public const float ArmMass = 40f;

    /// <summary>Spring towards the drawn rest shape: a swing of about 0.45 s.</summary>
    public const float ArmSpring = 8000f;

    /// <summary>Damping on the end's motion relative to the root: the swing settles within about a second.</summary>
    public const float ArmDamper = 320f;

    /// <summary>A little air drag, so the hand trails behind a moving picture.</summary>
    public const float ArmDrag = 1f;

    public static void Mouth(Lumawisp.Engine.Scene scene, Node root, StickerPart mouth)
    {
        var node = scene.CreateNode("Mouth", root);
        node.LocalPosition = new Vector3(mouth.Position, -0.001f);
        // The closed shape the animation relaxes to: full width, least height.
        node.LocalScale = new Vector3(1, 1 / 4.5f, 1);
        node.AddComponent(new SpriteRenderer { Sprite = mouth.CreateSprite() });
        // On the root, where the tracked target looks for the component that wants its target.
        root.AddComponent(new MouthBehavior { mouth = node });
    }

    /// <summary>
    /// The eye node sits on the eye white, scaled so that one unit of pupil movement is the pupil's reach;
    /// the pupil undoes the scale so it keeps its size.
    /// </summary>
    public static void Eye(Lumawisp.Engine.Scene scene, Node root, StickerPart pupil, int index, float reach)
    {
        var k = reach > 0 ? reach : 1f;
        var eye = scene.CreateNode("Eye" + index, root);
        eye.LocalPosition = new Vector3(pupil.Position, -0.001f);
        eye.LocalScale = new Vector3(k, k, 1);
        var node = scene.CreateNode("Pupil" + index, eye);
        node.LocalScale = new Vector3(1 / k, 1 / k, 1);
        node.LocalPosition = new Vector3(0, 0, -0.001f);
        node.AddComponent(new SpriteRenderer { Sprite = pupil.CreateSprite() });
        eye.AddComponent(new EyeBehavior { pupil = node });
    }

    /// <summary>Two bodies: the root held on the sticker, the hand hanging from it by a spring; the line joins them in world space.</summary>
    public static void Arm(Lumawisp.Engine.Scene scene, Node root, ArmDesign arm)
    {
        var node = scene.CreateNode("Arm", root);
        node.LocalPosition = new Vector3(arm.Root, 0.001f);
        var start = scene.CreateNode("ArmStart", node).AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var rest = new Vector3(arm.End - arm.Root, 0);
        var endNode = scene.CreateNode("ArmEnd", node);
        endNode.LocalPosition = rest;
        var end = endNode.AddComponent(new RigidBody { Mass = ArmMass, Drag = ArmDrag, UseGravity = false });
        endNode.AddComponent(new SpringJoint { ConnectedBody = start, Anchor = rest, Spring = ArmSpring, Damper = ArmDamper, SnapBeyond = 3 });
        var line = node.AddComponent(new LineRenderer
        {
            UseWorldSpace = true,
            StartWidth = arm.Thickness,
            EndWidth = arm.Thickness,
            Material = new Material(arm.Color),
            CapVertices = 90,
            CornerVertices = 90,
            SortingOrder = -1,
        });
        line.SetPositions([Vector3.Zero, Vector3.Zero]);
        node.AddComponent(new WorldLineWidth { line = line, width = arm.Thickness });
        node.AddComponent(new ArmBehavior { imageTarget = root, armStart = start, armEnd = end, lineRenderer = line });
    }
}
