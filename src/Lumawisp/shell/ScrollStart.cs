using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// Keeps a sideways row's start at the left edge of its scroll view, or a column's top at the view's
/// top, while the view grows or shrinks with the window, keeping how far the user had scrolled.
/// </summary>
public sealed class ScrollStart : Component
{
    public UiRect viewport = null!;

    /// <summary>A column scrolled up and down rather than a row scrolled sideways.</summary>
    public bool vertical;

    private float _length = float.NaN;

    protected override void Update()
    {
        var length = vertical ? viewport.Size.Y : viewport.Size.X;
        if (length == _length) return;
        _length = length;
        var size = Node.RequireComponent<UiRect>().Size;
        var home = Node.RequireComponent<ScrollHome>();
        var p = Node.LocalPosition;
        if (vertical)
        {
            // Scrolling a column moves it up, from its top at the view's top.
            var content = size.Y;
            var scrolled = p.Y - home.Position.Y;
            var start = (length - content) / 2;
            home.Position = new Vector2(home.Position.X, start);
            Node.LocalPosition = new Vector3(p.X, start + Math.Clamp(scrolled, 0, Math.Max(0, content - length)), p.Z);
        }
        else
        {
            var content = size.X;
            var scrolled = p.X - home.Position.X;
            var start = (content - length) / 2;
            home.Position = new Vector2(start, home.Position.Y);
            Node.LocalPosition = new Vector3(start + Math.Clamp(scrolled, -Math.Max(0, content - length), 0), p.Y, p.Z);
        }
    }
}
