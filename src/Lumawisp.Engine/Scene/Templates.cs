namespace Lumawisp.Engine;

/// <summary>Named templates: a builder that makes a fresh node subtree under a parent.</summary>
public sealed class Templates
{
    private readonly Dictionary<string, Func<Scene, Node?, Node>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Func<Scene, Node?, Node> build) => _builders[name] = build;

    public bool Has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Builds an instance of the template as the last child of <paramref name="parent"/> (null: scene root).</summary>
    public Node Instantiate(Scene scene, string name, Node? parent)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"No template named '{name}'.");
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Build(() =>
        {
            var node = build(scene, parent);
            if (node.Parent != parent) node.SetParent(parent);
            return node;
        });
    }
}
