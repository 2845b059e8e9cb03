using Motorworld.Platform.Core;
using System.Numerics;

namespace Motorworld.Platform.UI;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> shown as a fill bar and dragged by pointer.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    float _min, _max = 1f, _value;

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }

    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers { get; set; }

    /// <summary>The value, clamped to the range (and rounded when whole numbers).</summary>
    public float value { get => _value; set => Set(value, true); }

    /// <summary>Value mapped to 0..1 over the range.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>Stretched from the left edge to the value (anchor max x follows the normalised value).</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Placed at the value along the bar.</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect.Alive())
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect.Alive()) handleRect.anchorMin = handleRect.anchorMax = new Vector2(t, handleRect.anchorMin.Y);
    }

    protected internal override void Awake() => UpdateVisuals();

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        RectTransform? rt = gameObject.GetComponent<RectTransform>();
        if (rt is null || !rt.ScreenPointToLocal(e.position, out Vector2 local)) return;
        Rect r = rt.rect;
        if (r.width > 0) normalizedValue = (local.X - r.x) / r.width;
    }
}
