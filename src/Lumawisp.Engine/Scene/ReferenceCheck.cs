using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lumawisp.Engine;

/// <summary>A reference a built component declares as always set and that nothing set.</summary>
public sealed record MissingReference(string NodePath, string Component, string Field)
{
    public override string ToString() => $"{Component}.{Field} on '{NodePath}'";
}

/// <summary>
/// Finds the reference fields of components that are declared not nullable and are still empty:
/// a field a builder was meant to set, or one a component fills itself when it is created. A
/// nullable field (<c>T?</c>) says the component does without it. The fields of each class are
/// looked up once.
/// </summary>
internal sealed class ReferenceCheck
{
    private readonly Dictionary<Type, (FieldInfo Field, string Name)[]> _required = [];

    public List<MissingReference> Missing(IEnumerable<Component> components)
    {
        var missing = new List<MissingReference>();
        foreach (var c in components)
        {
            foreach (var (field, name) in Required(c.GetType()))
            {
                if (field.GetValue(c) == null) missing.Add(new MissingReference(PathOf(c.Node), c.GetType().Name, name));
            }
        }
        return missing;
    }

    private (FieldInfo Field, string Name)[] Required(Type type)
    {
        if (_required.TryGetValue(type, out var known)) return known;
        var nullability = new NullabilityInfoContext();
        var fields = new List<(FieldInfo, string)>();
        // The engine's own base keeps its node and state; the component's classes declare the rest.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || nullability.Create(f).ReadState != NullabilityState.NotNull) continue;
                fields.Add((f, NameOf(f)));
            }
        }
        return _required[type] = [.. fields];
    }

    /// <summary>An auto-property's backing field is named after the property.</summary>
    private static string NameOf(FieldInfo field) =>
        field.IsDefined(typeof(CompilerGeneratedAttribute)) && field.Name.StartsWith('<') && field.Name.IndexOf('>', StringComparison.Ordinal) is > 1 and var end
            ? field.Name[1..end]
            : field.Name;

    private static string PathOf(Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
