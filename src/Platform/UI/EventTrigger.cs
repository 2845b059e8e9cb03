/*
 * Turns the handler interface calls for press, release, click, drag and scroll into events, so
 * other objects can subscribe without a component class of their own. Each handler passes the
 * PointerEventData it was given straight to its matching event and keeps no state between calls.
 */
namespace Motorworld.Platform.UI;

/// <summary>Relays the pointer events of its object to callback lists, for code that listens rather than implements handlers.</summary>
public sealed class EventTrigger : Core.Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The events are get-only and created with the component, so listeners can be added before any
    /// pointer input arrives.
    /// </summary>
    public UiEvent<PointerEventData> onPointerDown { get; } = new();
    public UiEvent<PointerEventData> onPointerUp { get; } = new();
    public UiEvent<PointerEventData> onPointerClick { get; } = new();
    public UiEvent<PointerEventData> onBeginDrag { get; } = new();
    public UiEvent<PointerEventData> onDrag { get; } = new();
    public UiEvent<PointerEventData> onEndDrag { get; } = new();
    public UiEvent<PointerEventData> onScroll { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke(eventData);
    /// <summary>
    /// A release follows the press on this object wherever the pointer is by then, so it does not
    /// by itself mean a click.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke(eventData);
    public void OnPointerClick(PointerEventData eventData) => onPointerClick.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => onDrag.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => onEndDrag.Invoke(eventData);
    /// <summary>
    /// Wheel movement is in scrollDelta, while delta holds pointer movement.
    /// </summary>
    public void OnScroll(PointerEventData eventData) => onScroll.Invoke(eventData);
}
