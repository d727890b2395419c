using System.Numerics;

namespace Engine.UI;

/// <summary>The pointer as an interface event sees it. One instance is reused by the event system: do not keep it.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (top-left origin, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame in screen pixels (y down).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The pointer position in interface world space.</summary>
    public Vector2 WorldPosition { get; internal set; }

    /// <summary>The topmost raycast-target graphic's object under the pointer, or null.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>Wheel movement this frame (positive = away from the user, scrolling up).</summary>
    public float Wheel { get; internal set; }

    /// <summary>Pixels per reference unit at the time of the event (to turn pixel deltas into reference units).</summary>
    public float Scale { get; internal set; } = 1f;
}

/// <summary>The pointer went down over this object (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

/// <summary>The pointer that went down on this object was released while still over it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>A press and a release over this same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>The pointer came over this object or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

/// <summary>The pointer left this object and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

/// <summary>A press on this object started to move: it is now a drag.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

/// <summary>Each frame of a drag that began on this object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

/// <summary>The drag that began on this object was released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

/// <summary>The mouse wheel turned over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}
