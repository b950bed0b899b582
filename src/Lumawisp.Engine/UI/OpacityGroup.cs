namespace Lumawisp.Engine;

/// <summary>Opacity and input switch for a node and everything under it.</summary>
public sealed class OpacityGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;

    /// <summary>Product of the opacities of every group from the node up.</summary>
    public static float EffectiveAlpha(Node node)
    {
        var alpha = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is OpacityGroup g && g.Enabled && !g.IsDestroyed) alpha *= g.Alpha;
            }
        }
        return alpha;
    }

    /// <summary>False when any group above the node is not interactable.</summary>
    public static bool AllowsInteraction(Node node) => AllGroups(node, g => g.Interactable);

    /// <summary>False when any group above the node lets input pass through.</summary>
    public static bool AllowsHits(Node node) => AllGroups(node, g => g.BlocksInput);

    private static bool AllGroups(Node node, Func<OpacityGroup, bool> test)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is OpacityGroup g && g.Enabled && !g.IsDestroyed && !test(g)) return false;
            }
        }
        return true;
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["alpha"] = Alpha;
        state["interactable"] = Interactable;
        state["blocksInput"] = BlocksInput;
    }
}
