using Motorworld.Platform.Core;

namespace Motorworld.Platform.UI;

/// <summary>An on/off switch flipped by a click; shows its <see cref="graphic"/> while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;

    public bool isOn { get => _isOn; set => Set(value, true); }

    /// <summary>Raised with the new state when it changes.</summary>
    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>The check mark, active only while on.</summary>
    public Graphic? graphic { get; set; }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    void Set(bool on, bool notify)
    {
        bool changed = on != _isOn;
        _isOn = on;
        if (graphic.Alive()) graphic.enabled = on;
        if (changed && notify) onValueChanged.Invoke(on);
    }

    protected internal override void Awake()
    {
        if (graphic.Alive()) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
