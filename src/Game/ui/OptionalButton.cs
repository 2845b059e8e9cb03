/*
 * Recolours its image while pressed and runs the assigned listener on release. Capture has to read
 * the resting colour before the first press changes it, so Start and both pointer handlers call
 * it.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.UI;

/// <summary>A button that runs whatever callback another screen gives it, with a settable caption.</summary>
public sealed class OptionalButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Color OnPointerDownColor = PressableButton.PressedColor;
    public Color OnPointerUpColor = Color.White;
    public Image? image;
    public Action? listener;
    public Text? title;

    bool _captured;

    protected override void Start() => Capture();

    void Capture()
    {
        // Only the first call reads the colour; reading again during a press would take the
        // pressed colour for the resting one.
        if (_captured) return;
        _captured = true;
        image ??= GetComponent<Image>();
        if (image is not null) OnPointerUpColor = image.color;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Covers a press that arrives before Start.
        Capture();
        if (image is not null) image.color = OnPointerDownColor;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Capture();
        if (image is not null) image.color = OnPointerUpColor;
        listener?.Invoke();
    }

    public void setTitle(string value)
    {
        if (title is not null) title.text = value;
    }
}
