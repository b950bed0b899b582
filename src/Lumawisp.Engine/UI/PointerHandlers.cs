using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>Receives a press that started on its node or a node under it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(Vector2 screen);
}

/// <summary>Receives the release of a press it received.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(Vector2 screen);
}

/// <summary>Receives a press and release on the same handler.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(Vector2 screen);
}

/// <summary>Receives the pointer's movement while a press that began on it is held.</summary>
public interface IDragHandler
{
    void OnBeginDrag(Vector2 screen);
    void OnDrag(Vector2 screen, Vector2 delta);
    void OnEndDrag(Vector2 screen);
}

/// <summary>Receives wheel scrolling while the pointer is over it.</summary>
public interface IScrollHandler
{
    void OnScroll(Vector2 screen, float notches);
}
