using System.Collections;
using System.Numerics;
using Lumawisp.Artwork;
using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Shell;

namespace Lumawisp.Editor.Custom;

/// <summary>
/// A custom sticker on the edit canvas: shows its picture, and when it was placed from the menu
/// fits itself to the picture's proportions (longer side 200) once the picture is there.
/// </summary>
public sealed class CustomScreenItem : Component
{
    public const float STICKER_SIDE = 200f;
    public const float COLLIDER_DEPTH = 10f;

    public UiImage icon = null!;
    public UiImage selected = null!;
    public bool firstLoad = true;
    public Sprite? lastSprite;

    /// <summary>True for a stored sticker whose picture is gone: it shows the "missing picture" stand-in.</summary>
    public bool missingPicture;

    /// <summary>How much larger than the sticker its selection marker is, in canvas units.</summary>
    public float markerMargin = 24f;

    private UiRect? _rect;

    private UiRect Rect => _rect ??= Node.RequireComponent<UiRect>();

    protected override void Awake()
    {
        Rect.SizeChanged += FollowSize;
        FollowSize();
    }

    protected override void OnDestroy()
    {
        Rect.SizeChanged -= FollowSize;
        if (!missingPicture) return;
        icon.Sprite?.Texture.Destroy();
        selected.Sprite?.Texture.Destroy();
    }

    /// <summary>The picture and its marker fill the sticker at whatever size it has.</summary>
    private void FollowSize()
    {
        if (icon.Rect is { } i) i.Size = Rect.Size;
        if (selected.Rect is { } s) s.Size = Rect.Size + new Vector2(markerMargin, markerMargin);
    }

    public void Init(Sprite? sprite)
    {
        icon.Sprite = sprite;
        selected.Sprite = sprite;
    }

    public void LoadSpritesAsync(string fileName)
    {
        firstLoad = false;
        LoadOwnSprites(fileName);
    }

    /// <summary>Two independent loads, one for the picture and one for its marker.</summary>
    public void LoadOwnSprites(string fileName)
    {
        Scene.App.TextureTools.SetSpriteFromFile(fileName, icon);
        Scene.App.TextureTools.SetSpriteFromFile(fileName, selected);
    }

    /// <summary>
    /// A stored sticker whose picture is gone keeps its place and size under a stand-in drawn in its
    /// proportions, so that the user sees it and can move it or throw it away.
    /// </summary>
    public void ShowMissingPicture(Vector2 size)
    {
        firstLoad = false;
        missingPicture = true;
        Resize(size);
        icon.Sprite = Sprite.Create(MissingPictureArt.Draw(size), TextureTools.PixelsPerUnit);
        selected.Sprite = Sprite.Create(MissingPictureArt.Silhouette(size), TextureTools.PixelsPerUnit);
    }

    public void Resize(Vector2 size)
    {
        Rect.Size = size;
        if (Node.GetComponent<BoxCollider>() is { } box) box.Size = new Vector3(size.X, size.Y, COLLIDER_DEPTH);
    }

    protected override void Update()
    {
        if (!firstLoad) return;
        if (icon.Sprite != null && icon.Sprite != lastSprite) StartRoutine(UpdateObjectSize());
        lastSprite = icon.Sprite;
    }

    public IEnumerator UpdateObjectSize()
    {
        yield return WaitForEndOfFrame.Instance;
        if (icon.Sprite is not { } sprite) yield break;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        var size = w > h ? new Vector2(STICKER_SIDE, h / w * STICKER_SIDE) : new Vector2(w / h * STICKER_SIDE, STICKER_SIDE);
        if (Node.GetComponent<BoxCollider>() is { } box) box.Size = new Vector3(size.X, size.Y, COLLIDER_DEPTH);
        Rect.Size = size;
        Node.LocalScale = Vector3.One;
        yield return WaitForEndOfFrame.Instance;
        Node.GetComponent<MoveableElement>()?.SetOriginalScale();
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["firstLoad"] = firstLoad;
        state["hasPicture"] = icon.Sprite != null;
        state["missingPicture"] = missingPicture;
        state["size"] = new[] { Rect.Size.X, Rect.Size.Y };
    }
}
