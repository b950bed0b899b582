using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// Lays the children of a sideways-scrolling row out left to right and keeps the row as wide as
/// they need, so the scroll view knows how far it may move.
/// </summary>
public sealed class RowLayout : Component
{
    public float step = 240;
    public float padding = 20;
    public float viewportWidth = 800;

    protected override void Update()
    {
        var rect = Node.RequireComponent<UiRect>();
        var children = Node.Children.Where(c => c.ActiveSelf && !c.IsDestroyPending).ToList();
        var width = Math.Max(viewportWidth, children.Count * step + 2 * padding);
        var oldHome = Node.GetComponent<ScrollHome>()?.Position ?? Vector2.Zero;
        var home = new Vector2((width - viewportWidth) / 2, 0);
        if (rect.Size.X != width)
        {
            rect.Size = new Vector2(width, rect.Size.Y);
            var offset = Math.Clamp(Node.LocalPosition.X - oldHome.X, -(width - viewportWidth), 0);
            Node.LocalPosition = new Vector3(home.X + offset, Node.LocalPosition.Y, Node.LocalPosition.Z);
            if (Node.GetComponent<ScrollHome>() is { } h) h.Position = home;
        }
        for (var i = 0; i < children.Count; i++)
            children[i].LocalPosition = new Vector3(-width / 2 + padding + step * (i + 0.5f), 0, children[i].LocalPosition.Z);
    }
}
