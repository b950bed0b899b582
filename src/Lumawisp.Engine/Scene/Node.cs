using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>A scene node: a named place in the tree with a local transform and components.</summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int RenderLayer { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;

    /// <summary>True once the node has left the tree through destruction.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment destruction was asked for.</summary>
    public bool IsDestroyPending { get; internal set; }

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Counts the changes a layout of this node's children follows: a child added, removed, moved
    /// among its siblings, given a component, resized or marked for destruction.
    /// </summary>
    public int ChildrenVersion { get; private set; }

    /// <summary>Counts the times a child was switched on or off.</summary>
    public int ChildrenActivity { get; private set; }

    internal void ChildrenChanged() => ChildrenVersion++;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (!n._activeSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene.RootIndexOf(this);

    public Node GetChild(int index) => _children[index];

    /// <summary>Local → parent matrix (row vectors: scale, then rotate, then translate).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local → world (scene root space) matrix.</summary>
    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 WorldPosition => WorldMatrix.Translation;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (Parent != null) Parent.ChildrenActivity++;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.OnActiveChanged(this, isActive);
    }

    /// <summary>Moves the node under <paramref name="parent"/> (null: the scene root) as its last child.</summary>
    public void SetParent(Node? parent) => SetParent(parent, -1);

    public void SetParent(Node? parent, int index)
    {
        if (parent == this || (parent != null && parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own subtree.");
        var wasActive = ActiveInHierarchy;
        Detach();
        Parent = parent;
        if (parent == null) Scene.AddRoot(this, index);
        else if (index < 0 || index > parent._children.Count) parent._children.Add(this);
        else parent._children.Insert(index, this);
        if (parent != null)
        {
            parent.ChildrenChanged();
            Scene.TreeChanged();
        }
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.OnActiveChanged(this, isActive);
    }

    public void SetSiblingIndex(int index) => SetParent(Parent, index);

    public bool IsDescendantOf(Node ancestor)
    {
        for (var n = Parent; n != null; n = n.Parent)
        {
            if (n == ancestor) return true;
        }
        return false;
    }

    internal void Detach()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.ChildrenChanged();
            Scene.TreeChanged();
        }
        else Scene.RemoveRoot(this);
        Parent = null;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        configure(component);
        return AddComponent(component);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        _components.Add(component);
        Parent?.ChildrenChanged();
        Scene.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        Parent?.ChildrenChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Node '{Name}' has no {typeof(T).Name}.");

    /// <summary>Components of type T on this node and its descendants, depth first in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private void CollectComponents<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectBelow(found, includeInactive);
    }

    /// <summary>Below a node known to be active, a child is active exactly when it is active itself.</summary>
    private void CollectBelow<T>(List<T> found, bool includeInactive) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) found.Add(t);
        }
        foreach (var child in _children)
        {
            if (includeInactive || child._activeSelf) child.CollectBelow(found, includeInactive);
        }
    }

    /// <summary>The first descendant (depth first) with this name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>This node and all descendants, depth first in sibling order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var n in child.SelfAndDescendants()) yield return n;
        }
    }

    public override string ToString() => Name;
}
