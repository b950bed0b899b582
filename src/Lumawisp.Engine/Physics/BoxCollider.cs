using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>A box in its node's local space, centred on <see cref="Center"/>. A trigger reports contacts instead of blocking.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>The box's centre and its three half-axes in world space.</summary>
    internal (Vector3 Centre, Vector3 X, Vector3 Y, Vector3 Z) WorldBox()
    {
        var m = Node.WorldMatrix;
        var c = Vector3.Transform(Center, m);
        var x = Vector3.TransformNormal(new Vector3(Size.X / 2, 0, 0), m);
        var y = Vector3.TransformNormal(new Vector3(0, Size.Y / 2, 0), m);
        var z = Vector3.TransformNormal(new Vector3(0, 0, Size.Z / 2), m);
        return (c, x, y, z);
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["size"] = new[] { Size.X, Size.Y, Size.Z };
        if (IsTrigger) state["isTrigger"] = true;
    }
}

/// <summary>Receives the start of an overlap between its node's collider and a trigger (or, on a trigger, another collider).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(BoxCollider other);
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

public readonly record struct RaycastHit(BoxCollider Collider, float Distance, Vector3 Point);
