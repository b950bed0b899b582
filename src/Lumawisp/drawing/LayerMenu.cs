using System.Collections;
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>
/// The layer strip: one numbered element per canvas layer in a sideways row; the element on the
/// selection point is the current layer. It clamps, follows, snaps and glides the row. Adding and
/// deleting a layer with the controls are edits of the screen's history.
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
    public EditHistory history = null!;

    private LayerElement? Selected => currentSelected is { IsDestroyed: false } e ? e : null;

    /// <summary>The row's rect is taken when the strip is created, so the built scene has it.</summary>
    protected override void Awake()
    {
        base.Awake();
        contentRect = content.RequireComponent<UiRect>();
    }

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

    /// <summary>The add control: a layer right after the selected one.</summary>
    public void AddLayerButtonDown()
    {
        AddLayer();
        if (Selected is { } added && Scene.App.SectionDraw.currLayerTransform is { } layer)
            history.Record(new AddedLayer(this, added.Node, layer, added.Node.SiblingIndex));
    }

    /// <summary>
    /// The delete control: the selected layer leaves the strip and the canvas with its lines at once,
    /// kept so that Undo can bring it back whole; the main layer cannot be deleted.
    /// </summary>
    public void DeleteLayer()
    {
        if (content.ChildCount < 2 || Selected is not { } selected || selected.Node.SiblingIndex == 0) return;
        var c = selected.Node.SiblingIndex;
        var deleted = new DeletedLayer(this, selected.Node, Scene.App.SectionDraw.layerParent.GetChild(c), c);
        history.Record(deleted);
        deleted.Redo();
        Scene.App.SoundEffects.TrashSound();
    }

    /// <summary>
    /// Takes a layer's element off the strip and its layer off the canvas, both into the history's
    /// keeping, and selects the element at <paramref name="select"/> of those left.
    /// </summary>
    public void TakeOut(Node element, Node layer, int select)
    {
        var draw = Scene.App.SectionDraw;
        draw.TakeLayer(layer);
        history.Keep(element);
        UpdateAllElements();
        if (content.ChildCount > 0) ElementClicked(content.GetChild(Math.Clamp(select, 0, content.ChildCount - 1)).RequireComponent<LayerElement>());
        draw.LayersChanged();
    }

    /// <summary>Puts a kept element and its layer back at one position and selects it.</summary>
    public void PutBack(Node element, Node layer, int index)
    {
        var draw = Scene.App.SectionDraw;
        draw.PutLayer(layer, index);
        element.SetParent(content, index);
        UpdateAllElements();
        ElementClicked(element.RequireComponent<LayerElement>());
        draw.LayersChanged();
    }

    /// <summary>
    /// The element selected after the one at <paramref name="deleted"/> left a row that now holds
    /// <paramref name="count"/>: the one now at deleted + 1, else the one before it, else the main one.
    /// </summary>
    public static int AfterDeleting(int deleted, int count) => deleted + 1 < count ? deleted + 1 : deleted - 1 < 1 ? 0 : deleted - 1;

    /// <summary>
    /// Empties the strip at once for the next picture: emptied one element a frame, a picture opened
    /// within those frames lost its own layers to the elements still going.
    /// </summary>
    public void DeleteAllLayers()
    {
        while (content.ChildCount > 0) Scene.DestroyImmediate(content.GetChild(content.ChildCount - 1));
        currentSelected = null;
    }

    public void SelectFirstLayer()
    {
        if (content.ChildCount > 0) ElementClicked(content.GetChild(0).RequireComponent<LayerElement>());
    }

    public void ElementClicked(LayerElement element)
    {
        Scene.App.SoundEffects.ScrollSound();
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
            if (element != Selected) Scene.App.SoundEffects.ScrollSound();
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
            Scene.App.SectionDraw.AddLayer(0);
        }
        else
        {
            var p = selected.Node.SiblingIndex;
            node.SetSiblingIndex(p + 1);
            Scene.App.SectionDraw.AddLayer(p + 1);
        }
        ElementClicked(element);
        yield return WaitForEndOfFrame.Instance;
        UpdateAllElements();
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["elements"] = content.ChildCount;
        state["selected"] = Selected?.Node.SiblingIndex;
    }
}
