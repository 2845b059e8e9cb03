using Motorworld.Platform.Core;

namespace Motorworld.Platform.UI;

/// <summary>Base of widgets that can be switched off for pointers.</summary>
public abstract class Selectable : Component
{
    /// <summary>When false the widget ignores pointers (read-only bars, greyed buttons).</summary>
    public bool interactable { get; set; } = true;

    /// <summary>The graphic that catches pointers for this widget (the image on the same object, when not set).</summary>
    public Graphic? targetGraphic { get => _target.Alive() ? _target : gameObject.GetComponent<Graphic>(); set => _target = value; }

    Graphic? _target;

    /// <summary>True while enabled, active and interactable.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled;
}

/// <summary>A pressable button: raises <see cref="onClick"/> when a pointer is pressed and released on it.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Raised on a click (press and release over the button).</summary>
    public UiEvent onClick { get; } = new();

    /// <summary>Raised on pointer down.</summary>
    public UiEvent onDown { get; } = new();

    /// <summary>Raised on pointer up, wherever the pointer is released.</summary>
    public UiEvent onUp { get; } = new();

    /// <summary>Number of pointers holding the button down now.</summary>
    public int pressCount { get; private set; }

    public bool isPressed => pressCount > 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressCount++;
        onDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (pressCount == 0) return;
        pressCount--;
        onUp.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected internal override void OnDisable() => pressCount = 0;
}
