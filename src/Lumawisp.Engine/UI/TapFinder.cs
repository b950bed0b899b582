using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// Finds the control a tap on "NAME" (or "PARENT/NAME") reaches: an active node of that name that
/// takes input and that nothing else covers at its centre. Scripts and tests tap through this one.
/// </summary>
public static class TapFinder
{
    /// <summary>The node and the screen point to tap, or why there is none.</summary>
    public readonly record struct Result(Node? Node, Vector2 Point, string? Problem);

    public static Result Find(Scene scene, string path)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.LastIndexOf('/');
        IEnumerable<Node> scope = scene.AllNodes();
        var name = path;
        if (slash > 0)
        {
            var parentName = path[..slash];
            name = path[(slash + 1)..];
            var parent = scene.AllNodes().FirstOrDefault(n => n.Name == parentName && n.ActiveInHierarchy);
            if (parent == null) return new Result(null, default, $"no active node named '{TerminalText.Excerpt(parentName)}'");
            scope = parent.SelfAndDescendants().Skip(1);
        }
        var candidates = scope.Where(n => n.Name == name && n.ActiveInHierarchy && TakesInput(n)).ToList();
        if (candidates.Count == 0) return new Result(null, default, $"no active node named '{TerminalText.Excerpt(name)}' that takes input");
        // Of several, the one a finger would reach: nothing else lies over its centre.
        var node = candidates.FirstOrDefault(n => IsOnTop(scene, n));
        if (node == null) return new Result(null, default, $"'{TerminalText.Excerpt(name)}' is covered by '{TopmostAt(scene, candidates[0])}'");
        return new Result(node, node.RequireComponent<UiRect>().ScreenCentre, null);
    }

    private static bool IsOnTop(Scene scene, Node n)
    {
        var hits = scene.Ui.RaycastAll(n.RequireComponent<UiRect>().ScreenCentre);
        return hits.Count > 0 && (hits[0].Node == n || hits[0].Node.IsDescendantOf(n));
    }

    private static string TopmostAt(Scene scene, Node n) =>
        scene.Ui.RaycastAll(n.RequireComponent<UiRect>().ScreenCentre).FirstOrDefault()?.Node.Name ?? "nothing";

    private static bool TakesInput(Node n) =>
        n.GetComponent<UiRect>() != null
        && OpacityGroup.AllowsHits(n)
        && (n.GetComponent<Button>() is { } b ? b.IsInteractable() : n.GetComponent<Graphic>() is { RaycastTarget: true });
}
