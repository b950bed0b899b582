using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>Remembers a canvas line's own colour so it can be greyed out and given back.</summary>
public sealed class TempLine : Component
{
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    public Color originalColor;
    public LineRenderer? lineRenderer;

    protected override void Start()
    {
        lineRenderer = Node.GetComponent<LineRenderer>();
        if (lineRenderer?.Material != null) originalColor = lineRenderer.Material.Color;
        // A line whose layer was hidden when draw mode greyed the others is greyed as it first shows.
        var draw = Scene.App.SectionDraw;
        if (draw.GetCanDraw() && draw.currLayerTransform != Node.Parent) SetDisabledColor();
    }

    public void SetOriginalColor()
    {
        if (lineRenderer?.Material != null) lineRenderer.Material.Color = originalColor;
    }

    public void SetDisabledColor()
    {
        if (lineRenderer?.Material == null || Node.Parent is not { } layer || layer.SiblingIndex == 0) return;
        lineRenderer.Material.Color = disabledColor;
    }
}
