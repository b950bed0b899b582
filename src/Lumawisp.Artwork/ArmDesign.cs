using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Artwork;

/// <summary>
/// An arm the app draws as a thick line: <see cref="Root"/> is fixed to the body, <see cref="End"/> is where the hand
/// hangs at rest. Points and <see cref="Thickness"/> are in sticker-local units (y up).
/// </summary>
public sealed record ArmDesign(Vector2 Root, Vector2 End, Color Color, float Thickness)
{
    public float Length => Vector2.Distance(Root, End);
}
