using System.Numerics;
using Lumawisp.Drawing;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Editor;

/// <summary>
/// Moves, turns, scales and deletes stickers on the edit canvas with one and two fingers, keeping
/// at most one selected, and shows the trash can while a sticker is held. Each press's changes to
/// a sticker, each placing and each deletion is one edit of the screen's history.
/// </summary>
public sealed partial class MenuItemController : Singleton<MenuItemController>
{
    public SectionDraw sectionDraw = null!;
    public ScreenFade customMenu = null!;
    public Node trashCan = null!;
    public Canvas uiCamera = null!;
    public MoveableElement? currElement;
    /// <summary>The edit canvas (the item menu's canvas), into whose rect pointer positions are converted. Set in the scene.</summary>
    public Canvas parentCanvas = null!;
    public bool wasDoubleTouch;
    public bool canDrag = true;
    public bool canSelect = true;
    public Vector3 initialPos;
    public float rotateDelta;
    public float firstZAngle;
    public float scaleDelta;
    public Vector2 firstScale;
    public Vector2 minScale;
    public Vector2 maxScale;

    /// <summary>The sticker container. Set in the scene.</summary>
    public Node itemParent = null!;

    public EditHistory history = null!;

    private MoveableElement? _lastMoved;

    private MoveableElement? Current => Live(currElement);

    /// <summary>The sticker the user moved last since the picture was opened, while it is still on the canvas.</summary>
    public MoveableElement? LastMoved => Live(_lastMoved);

    /// <summary>A sticker on the canvas: not destroyed, and not taken off it by a deletion or an Undo.</summary>
    private MoveableElement? Live(MoveableElement? e) => e is { IsDestroyed: false } && !e.Node.IsDestroyPending && e.Node.Parent == itemParent ? e : null;

    protected override void Update()
    {
        var input = Scene.Input;
        // A press's edit ends with the press.
        if (!input.Pointer(0).Held) _change = null;
        if (customMenu.isOpen) return;
        trashCan.SetActive(Current != null && input.TouchCount > 0);
        if (input.GetPointerDown(1))
        {
            wasDoubleTouch = true;
            canDrag = false;
            scaleDelta = 0;
            rotateDelta = 0;
            SelectElement();
        }
        if (input.TouchCount < 2)
        {
            var pointer = input.Pointer(0);
            if (pointer.Pressed && input.TouchCount == 1) initialPos = new Vector3(pointer.Position, 0);
            if (pointer.Held && input.TouchCount == 1)
            {
                if (wasDoubleTouch) return;
                if (Vector2.Distance(pointer.Position, new Vector2(initialPos.X, initialPos.Y)) > 5f)
                {
                    if (canSelect)
                    {
                        canSelect = false;
                        canDrag = SelectElement();
                    }
                    if (Current is { } element)
                    {
                        OnElementDrag(element, false);
                        return;
                    }
                }
            }
            if (pointer.Released)
            {
                canSelect = true;
                wasDoubleTouch = false;
                DeselectCurrentElement();
            }
        }
        else if (Current is { } element)
        {
            var p0 = input.Pointer(0).Position;
            var p1 = input.Pointer(1).Position;
            TurnContent(p0, p1);
            ScaleContent(p0, p1);
            OnElementDrag(element, true);
        }
    }

    public bool SelectElement()
    {
        var input = Scene.Input;
        var at = input.TouchCount > 1 ? (input.Pointer(0).Position + input.Pointer(1).Position) / 2 : input.PointerPosition;
        var hit = Scene.Physics.Raycast(uiCamera.ScreenPointToRay(at));
        if (hit is { } h && h.Collider.Node.GetComponent<MoveableElement>() is { } element)
        {
            if (element != Current) ElementSelected(element);
            return true;
        }
        DeselectCurrentElement();
        return false;
    }

    public void ElementSelected(MoveableElement element)
    {
        if (sectionDraw.GetCanDraw())
        {
            DeselectCurrentElement();
            return;
        }
        Current?.SetSelectedState(false);
        currElement = element;
        element.SetSelectedState(true);
    }

    public void NewElementCreated(MoveableElement element) => ElementSelected(element);

    public void DeselectCurrentElement()
    {
        if (Current is not { } element)
        {
            currElement = null;
            return;
        }
        element.SetSelectedState(false);
        currElement = null;
    }

    public void OnElementDrag(MoveableElement element, bool doubleTouch)
    {
        if (sectionDraw.GetCanDraw() || sectionDraw.GetPickerOpen() || element != Current) return;
        if (!doubleTouch && !canDrag) return;
        Change(element, StickerPose.Of(element.Node) with { Position = doubleTouch ? GetDoublePosition() : GetMousePosition() });
        _lastMoved = element;
    }

    /// <summary>A picture opened for editing starts with no sticker moved.</summary>
    public void ForgetLastMoved() => _lastMoved = null;

    /// <summary>
    /// The sticker the Delete key removes: the one that shows the selection, else the one under the
    /// pointer, else the one moved last since the picture was opened; none in draw mode or while the
    /// custom sticker menu is open.
    /// </summary>
    public MoveableElement? StickerForDeleteKey()
    {
        if (sectionDraw.GetCanDraw() || customMenu.isOpen) return null;
        if (Current is { } selected) return selected;
        var hit = Scene.Physics.Raycast(uiCamera.ScreenPointToRay(Scene.Input.PointerPosition));
        return Live(hit?.Collider.Node.GetComponent<MoveableElement>()) ?? LastMoved;
    }

    public void TurnContent(Vector2 firstPos, Vector2 secondPos)
    {
        if (Current is not { } element) return;
        var d = firstPos.Y > secondPos.Y ? firstPos.X - secondPos.X : secondPos.X - firstPos.X;
        if (rotateDelta == 0)
        {
            rotateDelta = d;
            firstZAngle = -ZAngleDegrees(element.Node.LocalRotation);
        }
        var z = -(firstZAngle + (d - rotateDelta) / 3f);
        Change(element, StickerPose.Of(element.Node) with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f) });
    }

    public void ScaleContent(Vector2 firstPos, Vector2 secondPos)
    {
        if (Current is not { } element || element.Node.GetComponent<UiRect>() is not { } rect) return;
        var dist = Vector2.Distance(firstPos, secondPos);
        if (scaleDelta == 0)
        {
            scaleDelta = dist;
            minScale = new Vector2(35, 35);
            maxScale = new Vector2(900, 900);
            firstScale = rect.Size;
        }
        var size = firstScale * ((dist - scaleDelta) / 100f + 1);
        if (size.X > minScale.X && size.X < maxScale.X) Change(element, StickerPose.Of(element.Node) with { Size = size });
    }

    public Vector3 GetMousePosition() => CanvasPoint(Scene.Input.PointerPosition);

    public Vector3 GetDoublePosition() => CanvasPoint((Scene.Input.Pointer(0).Position + Scene.Input.Pointer(1).Position) / 2);

    private Vector3 CanvasPoint(Vector2 screen)
    {
        var local = parentCanvas.Node.GetComponent<UiRect>()?.ScreenToLocal(screen) ?? Vector2.Zero;
        return new Vector3(local, -0.01f);
    }

    public void DeleteObject()
    {
        Scene.App.SoundEffects.TrashSound();
        Current?.DeleteObject();
    }

    /// <summary>The z Euler angle of a rotation, in degrees from 0 to 360.</summary>
    public static float ZAngleDegrees(Quaternion q)
    {
        var z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        return z < 0 ? z + 360f : z;
    }

    public override void DumpState(IDictionary<string, object?> state) => state["selected"] = Current?.Node.Name;
}
