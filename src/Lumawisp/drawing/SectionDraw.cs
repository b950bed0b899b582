using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Drawing;

/// <summary>
/// The drawing canvas of the edit screen: strokes become lines in the current layer, each line an
/// edit of the screen's history; layers are rebuilt from a record, collected back into records,
/// and emptied.
/// </summary>
public sealed class SectionDraw : Singleton<SectionDraw>
{
    /// <summary>Line width in the edit canvas's world units (one world unit is 12 canvas units).</summary>
    public const float LINE_THICKNESS = 1.0f;

    /// <summary>The render layer of UI.</summary>
    public const int UI_LAYER = 5;

    public UiEventSystem raycaster = null!;
    public ScreenFade drawScreen = null!;
    public ScreenFade itemScreen = null!;
    public Node layerParent = null!;
    public Material lineMaterial = new(Color.White);
    public Canvas parentCanvas = null!;
    public LayerMenu layerMenu = null!;
    public Node colorPicker = null!;
    public UiImage currColor = null!;
    public LineRenderer? currLineRenderer;
    public Node? currLayerTransform;
    public bool screenOpen;
    public bool canDraw;
    public EditHistory history = null!;

    private readonly StoredLayers _stored = new();

    private LayerAnimation Animation => layerParent.RequireComponent<LayerAnimation>();

    public void OpenScreen()
    {
        Animation.StopAnimation();
        drawScreen.ToggleScreen(true);
        itemScreen.CloseScreen(false);
        OnScreenOpen();
        layerMenu.SelectFirstLayer();
    }

    public void CloseScreen()
    {
        EndDrawMode();
        foreach (var line in AllLines()) line.SetOriginalColor();
        Animation.PlayAnimation();
        Scene.App.SoundEffects.TickSound();
    }

    public void OnScreenOpen()
    {
        screenOpen = true;
        canDraw = true;
        colorPicker.SetActive(false);
    }

    public void OnScreenClose()
    {
        screenOpen = false;
        canDraw = false;
    }

    /// <summary>
    /// Back to sticker mode. The colour picker closes with draw mode: left open in the closed draw
    /// section it would be invisible and still keep stickers from being dragged.
    /// </summary>
    private void EndDrawMode()
    {
        drawScreen.CloseScreen(false);
        itemScreen.ToggleScreen(true);
        OnScreenClose();
        colorPicker.SetActive(false);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        // The hit test last: it is the one check that costs anything.
        if (!screenOpen || !canDraw || colorPicker.ActiveSelf || IsClickOverUI()) return;
        var pointer = input.Pointer(0);
        // A press begins a new line at the point where it went down, so a click leaves a dot.
        if (pointer.Pressed) currLineRenderer = null;
        if (pointer.Held)
        {
            if (currLineRenderer == null || currLineRenderer.IsDestroyed)
            {
                StartDrawingLine(true);
                var line = currLineRenderer!.Node;
                history.Record(new DrawnLine(this, line, currLayerTransform!, line.SiblingIndex));
            }
            else
            {
                UpdateLine();
            }
        }
        if (pointer.Released) currLineRenderer = null;
    }

    public void AddLayer(int index)
    {
        var layer = Scene.CreateNode("layer" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), layerParent);
        layer.SetSiblingIndex(Math.Min(index, layerParent.ChildCount - 1));
        layer.LocalPosition = Vector3.Zero;
        layer.LocalRotation = Quaternion.Identity;
        layer.LocalScale = Vector3.One;
        currLayerTransform = layer;
    }

    public void DeleteLayer(int index)
    {
        if (layerParent.ChildCount > 0 && index >= 0 && index < layerParent.ChildCount) Scene.Destroy(layerParent.GetChild(index));
        Scene.App.SoundEffects.TrashSound();
    }

    public void LayerSelected(int index)
    {
        if (layerParent.ChildCount == 0 || index < 0 || index >= layerParent.ChildCount) return;
        currLayerTransform = layerParent.GetChild(index);
        ShowLayerColours();
    }

    /// <summary>
    /// In draw mode the lines of the current layer and the main layer in their own colours and every
    /// other line grey; outside it (an Undo in sticker mode selects a layer too) every line in its own.
    /// </summary>
    private void ShowLayerColours()
    {
        if (!canDraw)
        {
            foreach (var line in AllLines()) line.SetOriginalColor();
            return;
        }
        foreach (var line in AllLines()) line.SetDisabledColor();
        if (currLayerTransform == null) return;
        foreach (var line in currLayerTransform.GetComponentsInChildren<TempLine>(includeInactive: true)) line.SetOriginalColor();
    }

    /// <summary>Takes a line off its layer into the history's keeping; a stroke drawing it ends.</summary>
    public void TakeLine(Node line)
    {
        if (currLineRenderer?.Node == line) currLineRenderer = null;
        history.Keep(line);
    }

    public void PutLine(Node line, Node layer, int index)
    {
        line.SetParent(layer, index);
        ShowLayerColours();
    }

    /// <summary>Takes a layer off the canvas with its lines, into the history's keeping.</summary>
    public void TakeLayer(Node layer) => history.Keep(layer);

    public void PutLayer(Node layer, int index) => layer.SetParent(layerParent, index);

    /// <summary>
    /// After a layer came or went by Undo or Redo: in draw mode every layer shows, as entering it
    /// made them; in sticker mode the flip-book starts again over the layers there are now.
    /// </summary>
    public void LayersChanged()
    {
        if (canDraw) Animation.StopAnimation();
        else Animation.PlayAnimation();
    }

    /// <summary>Draws the stored layers as far as they fit; what is not drawn is kept for <see cref="GetLayers"/>.</summary>
    public void RedrawLines(SavedTarget savedTarget)
    {
        _stored.Clear();
        var fits = RecordBounds.FitLines(savedTarget);
        var unshowable = 0;
        for (var i = 0; i < fits.Length; i++)
        {
            layerMenu.AddLayer();
            currLayerTransform = layerParent.GetChild(i);
            var stored = _stored.Of(currLayerTransform);
            var lines = savedTarget.layers[i].lines;
            for (var j = 0; j < lines.Count; j++)
            {
                if (fits[i][j] != PartFit.Shown)
                {
                    if (fits[i][j] == PartFit.Unshowable) unshowable++;
                    stored.AddKept(lines[j]);
                    continue;
                }
                StartDrawingLine(false);
                currLineRenderer!.SetPositions(lines[j].points);
                currLineRenderer.Material!.Color = lines[j].lineColor;
                stored.AddShown(currLineRenderer.Node);
            }
        }
        _stored.AddBeyond(savedTarget.layers.Skip(fits.Length));
        if (unshowable > 0) Log($"LINES NOT SHOWN: {unshowable} with numbers that cannot be shown");
        if (layerParent.ChildCount == 0) layerMenu.AddLayer();
        // A rebuilt line is finished: the next stroke must not extend it.
        currLineRenderer = null;
        Animation.PlayAnimation();
    }

    /// <summary>
    /// The layers as records, with what the canvas kept unshown back in place. Each line keeps its
    /// own colour, also when draw mode greys it out at the moment (Done can be pressed in draw mode).
    /// </summary>
    public List<Layer> GetLayers()
    {
        var layers = new List<Layer>();
        foreach (var layerNode in layerParent.Children)
        {
            if (layerNode.IsDestroyPending) continue;
            var lineNodes = layerNode.Children.Where(n => !n.IsDestroyPending && n.GetComponent<LineRenderer>() != null).ToList();
            layers.Add(new Layer { lines = _stored.Collect(layerNode, lineNodes, ToLine) });
        }
        layers.AddRange(_stored.Beyond);
        return layers;
    }

    private static Line ToLine(Node lineNode)
    {
        var renderer = lineNode.RequireComponent<LineRenderer>();
        var temp = lineNode.GetComponent<TempLine>();
        var color = temp?.lineRenderer != null ? temp.originalColor : renderer.Material?.Color ?? Color.White;
        return new Line { points = [.. renderer.Positions], lineColor = color };
    }

    public void DeleteAllLines()
    {
        _stored.Clear();
        while (layerParent.ChildCount > 0) Scene.DestroyImmediate(layerParent.GetChild(0));
    }

    /// <summary>
    /// Empties the canvas and the strip at once for the next picture, which opens in sticker mode;
    /// the layers go first, so the strip's elements leave no layer to delete and no sound plays.
    /// </summary>
    public void ResetState()
    {
        currLineRenderer = null;
        EndDrawMode();
        DeleteAllLines();
        layerMenu.DeleteAllLayers();
    }

    public void ToggleColorPicker()
    {
        colorPicker.SetActive(!colorPicker.ActiveSelf);
        Scene.App.SoundEffects.TickSound();
    }

    public bool GetPickerOpen() => colorPicker.ActiveSelf;

    public bool GetCanDraw() => canDraw;

    public bool IsClickOverUI() =>
        raycaster.RaycastAll(Scene.Input.PointerPosition).Any(g => g.Node.Tag != "element");

    public Vector3 GetMousePosition()
    {
        var rect = parentCanvas.Node.GetComponent<UiRect>();
        var local = rect?.ScreenToLocal(Scene.Input.PointerPosition) ?? Vector2.Zero;
        return new Vector3(local, -0.01f);
    }

    public void StartDrawingLine(bool newLine)
    {
        var node = Scene.CreateNode("", currLayerTransform);
        node.RenderLayer = UI_LAYER;
        node.LocalPosition = Vector3.Zero;
        node.LocalScale = Vector3.One;
        var renderer = node.AddComponent(new LineRenderer
        {
            SortingOrder = 10000,
            UseWorldSpace = false,
            Material = lineMaterial.Clone(),
            StartWidth = LINE_THICKNESS,
            EndWidth = LINE_THICKNESS,
        });
        currLineRenderer = renderer;
        renderer.Material!.Color = currColor.Color;
        if (newLine) UpdateLine();
        node.AddComponent<TempLine>();
    }

    public void UpdateLine()
    {
        if (currLineRenderer == null) return;
        currLineRenderer.PositionCount++;
        currLineRenderer.SetPosition(currLineRenderer.PositionCount - 1, GetMousePosition());
    }

    private IEnumerable<TempLine> AllLines() => layerParent.GetComponentsInChildren<TempLine>(includeInactive: true);

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["canDraw"] = canDraw;
        state["layers"] = layerParent.ChildCount;
        state["currentLayer"] = currLayerTransform?.SiblingIndex;
    }
}
