using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// Turns the first pointer's presses into UI events: hit test, press, drag, click. Runs once per
/// frame before the per-frame updates.
/// </summary>
public sealed class UiEventSystem
{
    private readonly Scene _scene;
    private Component? _pressed;
    private IDragHandler? _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    /// <summary>Pixels the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    internal UiEventSystem(Scene scene) => _scene = scene;

    /// <summary>The graphics under a screen point that take hits, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        var hits = new List<Graphic>();
        foreach (var canvas in DrawOrderCanvases())
        {
            foreach (var g in canvas.Node.GetComponentsInChildren<Graphic>())
            {
                if (!g.RaycastTarget || !g.IsActiveAndEnabled || !OpacityGroup.AllowsHits(g.Node)) continue;
                if (g.Rect is { } rect && rect.ContainsScreenPoint(screen) && !IsClippedAway(g.Node, screen)) hits.Add(g);
            }
        }
        hits.Reverse();
        return hits;
    }

    /// <summary>True when a UI graphic that takes hits lies under the point.</summary>
    public bool IsPointerOverUi(Vector2 screen) => RaycastAll(screen).Count > 0;

    /// <summary>Canvases in the order they are drawn: sort order, then scene order.</summary>
    public List<Canvas> DrawOrderCanvases() =>
        [.. _scene.FindAll<Canvas>().Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i).Select(t => t.c)];

    private static bool IsClippedAway(Node node, Vector2 screen)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && n.GetComponent<UiRect>() is { } r && !r.ContainsScreenPoint(screen))
                return true;
        }
        return false;
    }

    internal void Process()
    {
        var pointer = _scene.Input.Pointer(0);
        var position = pointer.Position;
        if (pointer.Pressed) PressAt(position);
        if (pointer.Held && _pressed != null) DragTo(position);
        if (pointer.Released) ReleaseAt(position);
        if (_scene.Input.ScrollDelta != 0 && Handler<IScrollHandler>(position) is { } scroll)
            scroll.OnScroll(position, _scene.Input.ScrollDelta);
        _lastPosition = position;
    }

    private void PressAt(Vector2 position)
    {
        _pressPosition = position;
        _lastPosition = position;
        _dragging = null;
        _pressed = Handler<IPointerDownHandler>(position) as Component
            ?? Handler<IPointerClickHandler>(position) as Component
            ?? Handler<IDragHandler>(position) as Component;
        if (_pressed is IPointerDownHandler down) down.OnPointerDown(position);
    }

    private void DragTo(Vector2 position)
    {
        if (_dragging == null)
        {
            if (Vector2.Distance(position, _pressPosition) < DragThreshold) return;
            _dragging = HandlerFrom<IDragHandler>(_pressed!.Node);
            if (_dragging == null) return;
            _dragging.OnBeginDrag(position);
        }
        if (position != _lastPosition) _dragging.OnDrag(position, position - _lastPosition);
    }

    private void ReleaseAt(Vector2 position)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null) return;
        if (pressed is IPointerUpHandler up && !pressed.IsDestroyed) up.OnPointerUp(position);
        if (_dragging != null)
        {
            _dragging.OnEndDrag(position);
            _dragging = null;
            return;
        }
        if (Handler<IPointerClickHandler>(position) is { } click && click == pressed as IPointerClickHandler && !pressed.IsDestroyed)
            click.OnPointerClick(position);
    }

    private T? Handler<T>(Vector2 position) where T : class
    {
        var hits = RaycastAll(position);
        return hits.Count == 0 ? null : HandlerFrom<T>(hits[0].Node);
    }

    private static T? HandlerFrom<T>(Node node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is T t && c.IsActiveAndEnabled) return t;
            }
        }
        return null;
    }
}
