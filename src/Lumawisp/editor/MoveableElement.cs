using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Editor;

/// <summary>
/// On every sticker of the edit canvas: shows the selection marker, keeps the box collider the size
/// of the UI rect, selects itself when it first runs (a sticker just placed; not one loaded with the
/// picture, which the user has not chosen) and deletes itself on the trash can.
/// </summary>
public sealed class MoveableElement : Component, ITriggerHandler
{
    public Node selected = null!;
    public Vector2 originalScale;
    public BoxCollider? boxCollider;
    public UiRect? rect;
    public Vector3 boxScale = Vector3.One;
    public bool selectsItself = true;

    protected override void Start()
    {
        if (selectsItself) Scene.App.MenuItemController.ElementSelected(this);
        boxCollider = Node.GetComponent<BoxCollider>();
        rect = Node.GetComponent<UiRect>();
        if (boxCollider != null && rect != null) boxCollider.Size = new Vector3(rect.Size.X, rect.Size.Y, 0);
        if (rect != null) rect.SizeChanged += OnRectSizeChanged;
    }

    protected override void OnDestroy()
    {
        if (rect != null) rect.SizeChanged -= OnRectSizeChanged;
    }

    private void OnRectSizeChanged()
    {
        if (rect == null) return;
        boxScale = new Vector3(rect.Size.X, rect.Size.Y, 1);
        if (boxCollider != null) boxCollider.Size = boxScale;
    }

    public void OnTriggerEnter(BoxCollider other) => DeleteObject();

    public void SetSelectedState(bool selectedState) => selected.SetActive(selectedState);

    /// <summary>Off the canvas at once; kept for Undo while the edit screen is open.</summary>
    public void DeleteObject()
    {
        Scene.App.SoundEffects.TrashSound();
        Scene.App.MenuItemController.TakeOff(this);
    }

    public void SetOriginalScale() => originalScale = (rect ?? Node.GetComponent<UiRect>())?.Size ?? Vector2.Zero;

    public Vector2 GetOriginalScale() => originalScale;

    public UiRect? GetRect() => rect;

    public override void DumpState(IDictionary<string, object?> state)
    {
        var q = Node.LocalRotation;
        state["rotation"] = new[] { q.X, q.Y, q.Z, q.W };
        state["selected"] = selected.ActiveSelf;
    }
}
