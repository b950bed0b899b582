namespace Lumawisp.Engine;

/// <summary>Base of the components that draw in the 3D view; a disabled renderer draws nothing.</summary>
public abstract class Renderer : Component
{
    /// <summary>Draw order among renderers: higher draws later, over lower.</summary>
    public int SortingOrder { get; set; }

    public override void DumpState(IDictionary<string, object?> state) => state["sortingOrder"] = SortingOrder;
}
