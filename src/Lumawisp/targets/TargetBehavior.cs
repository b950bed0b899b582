using System.Collections;
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Targets;

/// <summary>
/// The content of one tracked target: the record's stickers and lines, anchored on the recognised
/// photo, shown while the tracker sees it. Its nodes are made when the picture is first found, so
/// a thousand stored pictures cost their records at start-up, not twenty-odd nodes each.
/// </summary>
public sealed class TargetBehavior : Component
{
    public const string FOLDER = "TargetElements/";
    public const float LINE_THICKNESS = TargetGeometry.LineThickness;
    public const float POS_DEVISOR = TargetGeometry.CanvasUnitsPerTargetUnit;
    public const float SCALE_DEVISOR = TargetGeometry.StickerScaleDivisor;
    public const string CUSTOM_TEMPLATE = "customTargetItem";

    public bool isTalking;
    public bool isTracking;
    public ImageTargetController imageTargetController = null!;

    /// <summary>The parent of <see cref="itemParent"/> and <see cref="lineParent"/>: active only while the picture is recognised.</summary>
    public Node content = null!;
    public Node itemParent = null!;
    public Node lineParent = null!;
    public Material lineMaterial = new(Color.White);
    public Node Empty = null!;
    public SavedTarget savedTarget = new();

    /// <summary>Whether the stickers and lines of <see cref="savedTarget"/> have been made (once found, they stay).</summary>
    public bool ContentBuilt { get; private set; }

    public void Init(SavedTarget target, IArTracker trackerBehaviour)
    {
        savedTarget = target;
        imageTargetController.Tracker = trackerBehaviour;
        imageTargetController.ImagePath = Scene.Services.Get<AppDataFolder>().Resolve(target.targetFileName) ?? "";
        Show(target, build: false);
    }

    public SavedTarget? GetSavedTarget() => Scene.App.TargetManager.GetSavedTarget(savedTarget);

    /// <summary>Shows the record (an edit's result): its content is made again now.</summary>
    public void UpdateTarget(SavedTarget target) => Show(target, build: true);

    /// <summary>The record to show; its content is made now when <paramref name="build"/> or already made, else when first found.</summary>
    private void Show(SavedTarget target, bool build)
    {
        savedTarget = target;
        if (RecordBounds.Exceeded(target) is { Count: > 0 } exceeded)
            Log($"PICTURE OVER BOUNDS: {target.targetFileName}: holds {RecordBounds.Shown(exceeded)}; the rest is kept unshown");
        if (build || ContentBuilt) BuildContent();
        imageTargetController.OnLost();
        StartRoutine(CheckForEmpty());
    }

    private void BuildContent()
    {
        ContentBuilt = true;
        UpdateItems();
        UpdateLines();
    }

    /// <summary>The marker shows on a picture with nothing to show: told from the record, whether or not its content is made yet.</summary>
    public IEnumerator CheckForEmpty()
    {
        yield return new WaitForSeconds(0.1f);
        var hasLines = RecordBounds.FitLines(savedTarget).Any(layer => layer.Contains(PartFit.Shown));
        Empty.SetActive(!ShownItems(log: false).Any() && !hasLines);
    }

    /// <summary>Active below <paramref name="parent"/> (the node itself up to, not including, it), whether or not the content is shown now.</summary>
    private static bool ShownUnder(Node node, Node parent)
    {
        for (var n = node; n != null && n != parent; n = n.Parent)
        {
            if (!n.ActiveSelf) return false;
        }
        return true;
    }

    /// <summary>The stickers of the record that are shown, with their templates; <paramref name="log"/> tells why the others are not.</summary>
    private IEnumerable<(Item Item, string Template)> ShownItems(bool log)
    {
        var fits = RecordBounds.FitItems(savedTarget);
        for (var index = 0; index < fits.Length && fits[index] != PartFit.Beyond; index++)
        {
            var item = savedTarget.items[index];
            if (fits[index] == PartFit.Unshowable)
            {
                if (log) Log($"STICKER NOT SHOWN: {item.name}: {RecordBounds.Unshowable(item)}");
                continue;
            }
            var templateName = item.IsCustom ? CUSTOM_TEMPLATE : FOLDER + item.name;
            if (!Scene.Templates.Has(templateName))
            {
                if (log) Log($"NO STICKER TEMPLATE: {templateName}");
                continue;
            }
            yield return (item, templateName);
        }
    }

    /// <summary>The stickers that fit; one whose numbers cannot be shown is left out (and stays stored).</summary>
    public void UpdateItems()
    {
        while (itemParent.ChildCount > 0) Scene.DestroyImmediate(itemParent.GetChild(0));
        var counter = 0;
        foreach (var (item, templateName) in ShownItems(log: true))
        {
            var instance = Scene.Templates.Instantiate(Scene, templateName, itemParent);
            if (item.IsCustom) instance.GetComponent<ICustomTargetItem>()?.Init(item.name);
            instance.LocalPosition = item.position / POS_DEVISOR;
            var s = item.size.X > item.size.Y ? item.size.X : item.size.Y;
            instance.LocalScale = new Vector3(s / SCALE_DEVISOR, s / SCALE_DEVISOR, 1);
            instance.LocalRotation = item.rotation;
            instance.GetComponent<ITarget<TargetBehavior>>()?.Init(this);
            // The sticker's own shown parts, whether or not the picture is in view now.
            var renderers = instance.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Where(r => ShownUnder(r.Node, instance)).ToList();
            for (var i = 0; i < renderers.Count; i++) renderers[i].SortingOrder = counter + i;
            counter += renderers.Count + 1;
        }
    }

    /// <summary>The layers and lines that fit; lines whose numbers cannot be shown are left out (and stay stored).</summary>
    public void UpdateLines()
    {
        foreach (var child in lineParent.Children) Scene.Destroy(child);
        var fits = RecordBounds.FitLines(savedTarget);
        for (var l = 0; l < fits.Length; l++)
        {
            var layerNode = Scene.CreateNode("Layer", lineParent);
            var lines = savedTarget.layers[l].lines;
            for (var i = 0; i < lines.Count; i++)
            {
                if (fits[l][i] != PartFit.Shown) continue;
                var line = lines[i];
                var lineNode = Scene.CreateNode("Line", layerNode);
                var renderer = lineNode.AddComponent<LineRenderer>();
                renderer.UseWorldSpace = false;
                renderer.Material = lineMaterial.Clone();
                renderer.SetPositions(line.points.Select(p => new Vector3(p.X / POS_DEVISOR, p.Y / POS_DEVISOR, -0.01f)));
                renderer.StartWidth = LINE_THICKNESS;
                renderer.EndWidth = LINE_THICKNESS;
                renderer.CapVertices = 90;
                renderer.CornerVertices = 90;
                renderer.Material.Color = line.lineColor;
                renderer.Enabled = false;
                renderer.SortingOrder = 100;
            }
        }
    }

    public void OnTrackingFound()
    {
        isTracking = true;
        if (!ContentBuilt) BuildContent();
        if (Node.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
        content.SetActive(true);
        Scene.App.TrackingListener.OnTrackingFound(this);
        lineParent.GetComponent<LayerAnimation>()?.PlayAnimation();
    }

    public void OnTrackingLost()
    {
        isTracking = false;
        if (Node.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        Scene.App.TrackingListener.OnTrackingLost(this);
        lineParent.GetComponent<LayerAnimation>()?.StopAnimation();
        content.SetActive(false);
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["targetFileName"] = savedTarget.targetFileName;
        state["isTracking"] = isTracking;
        state["isTalking"] = isTalking;
        state["items"] = savedTarget.items.Count;
        state["layers"] = savedTarget.layers.Count;
        state["contentBuilt"] = ContentBuilt;
    }
}
