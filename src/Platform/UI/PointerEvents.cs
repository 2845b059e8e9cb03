using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.UI;

/// <summary>What a pointer event handler is told: which pointer, where (window pixels, y down) and how it moved.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }

    /// <summary>Current position in window pixels.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel movement for scroll events.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The object that received the press (down handler, or click handler when there is none).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object receiving drag events.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The topmost graphic's object under the pointer when the event was raised.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>True once the pointer moved past the drag threshold.</summary>
    public bool dragging { get; internal set; }

    /// <summary>True while the release may still count as a click.</summary>
    public bool eligibleForClick { get; internal set; }
}

/// <summary>Marker of every pointer event handler interface.</summary>
public interface IEventSystemHandler;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Receives the release of a pointer that pressed this object, wherever the pointer is now.</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Press and release on the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Mouse wheel over this object.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
