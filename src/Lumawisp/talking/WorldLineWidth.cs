using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Talking;

/// <summary>
/// Keeps a world-space line as thick as <see cref="width"/> in its node's own units, so an arm drawn
/// between world positions scales with its sticker and target.
/// </summary>
public sealed class WorldLineWidth : Component
{
    public LineRenderer line = null!;
    public float width;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var scale = Vector3.TransformNormal(Vector3.UnitX, Node.WorldMatrix).Length();
        line.StartWidth = width * scale;
        line.EndWidth = width * scale;
    }
}
