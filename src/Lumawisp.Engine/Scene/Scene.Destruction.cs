/*
 * Removes nodes and components, either queued for the end of the frame or at once. Destroy only
 * queues; Step calls ProcessDestroys after updates and platform results and before rendering.
 * DestroyImmediate and UnloadAll go straight to DestroyNow, which ends each component of the
 * subtree through DestroyComponent before detaching the node.
 */
namespace Lumawisp.Engine;

public sealed partial class Scene
{
    private readonly List<Node> _pendingNodes = [];
    private readonly List<Component> _pendingComponents = [];

    /// <summary>Destroys the node and its subtree at the end of the frame.</summary>
    public void Destroy(Node node)
    {
        if (node.IsDestroyed || node.IsDestroyPending) return;
        node.IsDestroyPending = true;
        node.Parent?.ChildrenChanged();
        _pendingNodes.Add(node);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || _pendingComponents.Contains(component)) return;
        _pendingComponents.Add(component);
    }

    /// <summary>Destroys the node now: it has left the tree when this returns.</summary>
    public void DestroyImmediate(Node node)
    {
        if (node.IsDestroyed) return;
        _pendingNodes.Remove(node);
        DestroyNow(node);
    }

    /// <summary>Destroys every node now, as closing the app does.</summary>
    public void UnloadAll()
    {
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        // Cleared last, so whatever the destroy callbacks queued meanwhile is dropped too.
        _pendingNodes.Clear();
        _pendingComponents.Clear();
    }

    private void ProcessDestroys()
    {
        // Callbacks may queue further destructions, so each list is copied and emptied before its
        // pass, and the loop repeats until both stay empty.
        while (_pendingNodes.Count > 0 || _pendingComponents.Count > 0)
        {
            var components = _pendingComponents.ToArray();
            _pendingComponents.Clear();
            foreach (var c in components) DestroyComponent(c);

            var nodes = _pendingNodes.ToArray();
            _pendingNodes.Clear();
            foreach (var n in nodes)
            {
                // A child queued after its parent was already destroyed with the parent's subtree.
                if (!n.IsDestroyed) DestroyNow(n);
            }
        }
    }

    private void DestroyNow(Node node)
    {
        var subtree = node.SelfAndDescendants().ToArray();
        foreach (var n in subtree)
        {
            n.IsDestroyPending = true;
            foreach (var c in n.Components.ToArray()) DestroyComponent(c);
        }
        node.Detach();
        foreach (var n in subtree) n.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        // Only a component that was awoken gets its destroy callback; Guard logs an exception, so
        // the removal below still happens.
        if (c.Awoken) Guard(c, c.RunOnDestroy);
        c.IsDestroyed = true;
        OnActiveNode(c, false);
        Routines.StopAll(c);
        _components.Remove(c);
        _awakeQueue.Remove(c);
        c.Node.RemoveComponent(c);
    }
}
