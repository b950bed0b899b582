using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// Drags a content node inside this node's rect (which clips it), along one axis, with a little
/// glide after release. The content's extent comes from its rect or its vertical layout.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private bool _movedThisFrame;

    public Node Content { get; set; } = null!;
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>No limits of its own: the owner of the content keeps it in range (the layer strip does).</summary>
    public bool Unbounded { get; set; }

    /// <summary>Whether the content glides on after release.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Canvas units a wheel notch moves.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>Fraction of the glide speed kept per second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Glide speed in canvas units per second, as the drag left it.</summary>
    public Vector2 Velocity => _velocity;

    /// <summary>Raised whenever the content moved, by drag, wheel or glide.</summary>
    public event Action? Moved;

    /// <summary>Screen pixels per unit of this view's own space, where the content moves (a laid-out panel may be scaled).</summary>
    private float CanvasScale =>
        (Node.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f) * (Node.GetComponent<UiRect>() is { } rect ? Vector3.TransformNormal(Vector3.UnitX, rect.LocalToCanvas).Length() : 1f);

    public void OnBeginDrag(Vector2 screen)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(Vector2 screen, Vector2 delta)
    {
        var step = Axis(delta / CanvasScale);
        MoveBy(step);
        _movedThisFrame = true;
        if (Inertia && Scene.Time.DeltaTime > 0) _velocity = Vector2.Lerp(_velocity, step / Scene.Time.DeltaTime, 0.5f);
    }

    public void OnEndDrag(Vector2 screen) => _dragging = false;

    public void OnScroll(Vector2 screen, float notches) =>
        MoveBy(Vertical ? new Vector2(0, -notches * WheelStep) : new Vector2(notches * WheelStep, 0));

    protected override void Update()
    {
        if (_dragging)
        {
            // A finger held still before lifting throws nothing.
            if (!_movedThisFrame) _velocity = Vector2.Zero;
            _movedThisFrame = false;
            return;
        }
        if (_velocity == Vector2.Zero) return;
        var dt = Scene.Time.DeltaTime;
        MoveBy(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.Length() < 5) _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a step, kept within its limits.</summary>
    public void MoveBy(Vector2 step)
    {
        var p = Content.LocalPosition;
        var (min, max) = Unbounded ? (new Vector2(float.MinValue), new Vector2(float.MaxValue)) : Limits();
        var next = new Vector3(Math.Clamp(p.X + step.X, min.X, max.X), Math.Clamp(p.Y + step.Y, min.Y, max.Y), p.Z);
        if (next == p) return;
        Content.LocalPosition = next;
        Moved?.Invoke();
    }

    /// <summary>Puts the content back at its start, still.</summary>
    public void ScrollToStart()
    {
        _velocity = Vector2.Zero;
        var home = Content.GetComponent<ScrollHome>()?.Position ?? Vector2.Zero;
        var p = Content.LocalPosition;
        if (new Vector2(p.X, p.Y) == home) return;
        Content.LocalPosition = new Vector3(home, p.Z);
        Moved?.Invoke();
    }

    /// <summary>How far the content may move: it may not leave a gap at its start or end.</summary>
    private (Vector2 Min, Vector2 Max) Limits()
    {
        var viewport = Node.GetComponent<UiRect>()?.Size ?? Vector2.Zero;
        var contentRect = Content.GetComponent<UiRect>()?.Size ?? Vector2.Zero;
        var layoutHeight = Content.GetComponent<VerticalLayout>()?.ContentHeight;
        var size = new Vector2(contentRect.X, layoutHeight ?? contentRect.Y);
        var home = Content.GetComponent<ScrollHome>()?.Position ?? Vector2.Zero;
        var slackX = Math.Max(0, size.X - viewport.X);
        var slackY = Math.Max(0, size.Y - viewport.Y);
        var min = new Vector2(Horizontal ? home.X - slackX : home.X, home.Y);
        var max = new Vector2(home.X, Vertical ? home.Y + slackY : home.Y);
        return (min, max);
    }

    private Vector2 Axis(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);
}

/// <summary>The content's resting position in a scroll view: where it sits when scrolled to its start.</summary>
public sealed class ScrollHome : Component
{
    public Vector2 Position { get; set; }
}
