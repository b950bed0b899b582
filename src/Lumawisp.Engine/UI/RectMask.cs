namespace Lumawisp.Engine;

/// <summary>Clips drawing and hits of everything under the node to the node's rect.</summary>
public sealed class RectMask : Component
{
}
