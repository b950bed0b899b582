using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Editor;

/// <summary>
/// Keeps a sticker's artwork filling its UI rect: the art is laid out at the sticker's first size
/// and scaled as a pinch changes the rect.
/// </summary>
public sealed class StickerArtScaler : Component
{
    public Node art = null!;
    public Vector2 designSize;

    protected override void Update() => Apply();

    protected override void Start() => Apply();

    public void Apply()
    {
        if (Node.GetComponent<UiRect>() is not { } rect || designSize.X <= 0 || designSize.Y <= 0) return;
        art.LocalScale = new Vector3(rect.Size.X / designSize.X, rect.Size.Y / designSize.Y, 1);
    }
}
