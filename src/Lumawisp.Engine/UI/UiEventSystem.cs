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

    /// <summary>Raised when a UI handler threw, with the handler and the exception, so the app can tell the user.</summary>
    public event Action<Component, Exception>? HandlerFailed;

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
        if (pointer.Released) EndGesture(position, click: true);
        if (_scene.Input.ScrollDelta != 0 && Handler<IScrollHandler>(position) is { } scroll)
            Run((Component)scroll, () => scroll.OnScroll(position, _scene.Input.ScrollDelta));
        _lastPosition = position;
    }

    /// <summary>
    /// Runs a UI handler; an exception is logged as a component step's is, and reported to the app
    /// through <see cref="HandlerFailed"/>. False when it threw.
    /// </summary>
    public bool Run(Component handler, Action action)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            _scene.LogError(handler, ex);
            HandlerFailed?.Invoke(handler, ex);
            return false;
        }
    }

    private void PressAt(Vector2 position)
    {
        _pressPosition = position;
        _lastPosition = position;
        _dragging = null;
        _pressed = Handler<IPointerDownHandler>(position) as Component
            ?? Handler<IPointerClickHandler>(position) as Component
            ?? Handler<IDragHandler>(position) as Component;
        if (_pressed is IPointerDownHandler down && !Run(_pressed, () => down.OnPointerDown(position))) EndGesture(position, click: false);
    }

    private void DragTo(Vector2 position)
    {
        if (_dragging == null)
        {
            if (Vector2.Distance(position, _pressPosition) < DragThreshold) return;
            _dragging = HandlerFrom<IDragHandler>(_pressed!.Node);
            if (_dragging == null) return;
            var begun = _dragging;
            if (!Run((Component)begun, () => begun.OnBeginDrag(position)))
            {
                EndGesture(position, click: false);
                return;
            }
        }
        var dragging = _dragging;
        var delta = position - _lastPosition;
        if (delta != Vector2.Zero && !Run((Component)dragging, () => dragging.OnDrag(position, delta))) EndGesture(position, click: false);
    }

    /// <summary>
    /// Ends the press: its handler hears the release, a drag its end, and a click follows only when
    /// asked for and nothing failed. The state is cleared first, so a failing handler cannot leave a
    /// press behind that takes the next taps.
    /// </summary>
    private void EndGesture(Vector2 position, bool click)
    {
        var pressed = _pressed;
        var dragging = _dragging;
        _pressed = null;
        _dragging = null;
        if (pressed == null) return;
        var ok = true;
        if (pressed is IPointerUpHandler up && !pressed.IsDestroyed) ok = Run(pressed, () => up.OnPointerUp(position));
        if (dragging != null)
        {
            Run((Component)dragging, () => dragging.OnEndDrag(position));
            return;
        }
        if (click && ok && Handler<IPointerClickHandler>(position) is { } target && target == pressed as IPointerClickHandler && !pressed.IsDestroyed)
            Run(pressed, () => target.OnPointerClick(position));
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
