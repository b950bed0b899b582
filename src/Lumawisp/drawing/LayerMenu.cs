using System.Collections;
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>
/// The layer strip: one numbered element per canvas layer in a sideways row; the element on the
/// selection point is the current layer. It clamps, follows, snaps and glides the row.
/// </summary>
public sealed class LayerMenu : Singleton<LayerMenu>
{
    public const float ITEM_DISTANCE = 124.0f;
    public const float MENU_PADDING = 25.0f;

    public ScreenFade drawScreen = null!;
    public Node content = null!;
    public string layerUIPrefab = "";
    public LayerElement? currentSelected;
    public Vector2 desiredPos;
    public UiRect contentRect = null!;
    public bool buttonClicked;

    private LayerElement? Selected => currentSelected is { IsDestroyed: false } e ? e : null;

    protected override void Start() => contentRect = content.RequireComponent<UiRect>();

    protected override void Update()
    {
        if (!drawScreen.isOpen) return;
        // An empty row (while it is being emptied) is held like a row of one element.
        var n = Math.Max(1, content.ChildCount);
        var p = contentRect.AnchoredPosition;
        contentRect.AnchoredPosition = p with { X = Math.Clamp(p.X, (1 - n) * ITEM_DISTANCE - MENU_PADDING, MENU_PADDING) };
        var pointer = Scene.Input.Pointer(0);
        if (pointer.Released && !buttonClicked)
        {
            FindClosestPosition(true);
            return;
        }
        buttonClicked = false;
        if (pointer.Held)
        {
            FindClosestPosition(false);
        }
        else
        {
            var t = Math.Min(1f, 20f * Scene.Time.DeltaTime);
            contentRect.AnchoredPosition = Vector2.Lerp(contentRect.AnchoredPosition, desiredPos, t);
        }
    }

    public void AddLayer() => StartRoutine(AddLayerRoutine());

    public void DeleteLayer()
    {
        if (content.ChildCount < 2 || Selected is not { } selected || selected.Node.SiblingIndex == 0) return;
        StartRoutine(DeleteLayerRoutine());
    }

    public void DeleteAllLayers() => StartRoutine(DestroyLayerRoutine());

    public void SelectFirstLayer()
    {
        if (content.ChildCount > 0) ElementClicked(content.GetChild(0).RequireComponent<LayerElement>());
    }

    public void ElementClicked(LayerElement element)
    {
        SoundEffects.Instance?.ScrollSound();
        buttonClicked = true;
        desiredPos.X = -ITEM_DISTANCE * element.Node.SiblingIndex;
        currentSelected = element;
        element.OnSelected();
    }

    public void FindClosestPosition(bool moveMenu)
    {
        var a = (int)Math.Round(contentRect.AnchoredPosition.X / ITEM_DISTANCE, MidpointRounding.ToEven);
        if (content.ChildCount > 0)
        {
            var index = Math.Clamp(-a, 0, content.ChildCount - 1);
            var element = content.GetChild(index).RequireComponent<LayerElement>();
            if (element != Selected) SoundEffects.Instance?.ScrollSound();
            currentSelected = element;
            element.OnSelected();
        }
        if (moveMenu) desiredPos.X = ITEM_DISTANCE * a;
    }

    public void UpdateAllElements()
    {
        foreach (var element in Scene.FindAll<LayerElement>()) element.UpDateNumber();
    }

    public IEnumerator AddLayerRoutine()
    {
        var node = Scene.Templates.Instantiate(Scene, layerUIPrefab, content);
        var element = node.RequireComponent<LayerElement>();
        if (Selected is not { } selected)
        {
            node.SetSiblingIndex(content.ChildCount - 1);
            SectionDraw.Instance!.AddLayer(0);
        }
        else
        {
            var p = selected.Node.SiblingIndex;
            node.SetSiblingIndex(p + 1);
            SectionDraw.Instance!.AddLayer(p + 1);
        }
        ElementClicked(element);
        yield return WaitForEndOfFrame.Instance;
        UpdateAllElements();
    }

    public IEnumerator DeleteLayerRoutine()
    {
        var c = Selected!.Node.SiblingIndex;
        Scene.Destroy(Selected.Node);
        yield return WaitForEndOfFrame.Instance;
        UpdateAllElements();
        var count = content.ChildCount;
        var next = c + 1 < count ? c + 1 : c - 1 < 1 ? 0 : c - 1;
        if (next < count) ElementClicked(content.GetChild(next).RequireComponent<LayerElement>());
    }

    public IEnumerator DestroyLayerRoutine()
    {
        while (content.ChildCount > 0)
        {
            Scene.Destroy(content.GetChild(0));
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["elements"] = content.ChildCount;
        state["selected"] = Selected?.Node.SiblingIndex;
    }
}
