namespace Engine.UI;

/// <summary>Receives the press of a pointer that went down on this object (or a child without a handler of its own).</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a pointer whose press this object took.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer came up.</summary>
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a click: a press and release on the same object without a drag in between.</summary>
public interface IPointerClickHandler
{
    /// <summary>The pointer clicked.</summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told when a pointer comes over this object.</summary>
public interface IPointerEnterHandler
{
    /// <summary>The pointer entered.</summary>
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Told when a pointer leaves this object.</summary>
public interface IPointerExitHandler
{
    /// <summary>The pointer left.</summary>
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Told when a press that may become a drag begins on this object.</summary>
public interface IInitializePotentialDragHandler
{
    /// <summary>A drag may follow.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}

/// <summary>Told when a drag begins (the pointer moved beyond the drag threshold).</summary>
public interface IBeginDragHandler
{
    /// <summary>The drag began.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Receives each movement of a drag.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved while dragging.</summary>
    void OnDrag(PointerEventData eventData);
}

/// <summary>Told when a drag ends.</summary>
public interface IEndDragHandler
{
    /// <summary>The drag ended.</summary>
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Receives scrolling (the mouse wheel) over this object.</summary>
public interface IScrollHandler
{
    /// <summary>The pointer scrolled.</summary>
    void OnScroll(PointerEventData eventData);
}
