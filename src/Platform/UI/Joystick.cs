using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.UI;

/// <summary>
/// An on-screen stick: a pointer pressed on the background moves the <see cref="handle"/>;
/// <see cref="Horizontal"/> and <see cref="Vertical"/> (up positive) run −1..1. Keys or a gamepad stick can
/// feed it through <see cref="SetExternalInput"/> while no pointer holds it.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    Vector2 _input;
    Vector2 _external;
    int _pointers;

    /// <summary>The knob, moved with the input; a child of the background.</summary>
    public RectTransform? handle { get; set; }

    /// <summary>How far the knob travels, as a fraction of the background's radius.</summary>
    public float handleRange { get; set; } = 1f;

    /// <summary>Inputs shorter than this (0..1) read as zero.</summary>
    public float deadZone { get; set; }

    public float Horizontal => Value.X;

    public float Vertical => Value.Y;

    /// <summary>The stick's vector with y up, length at most 1.</summary>
    public Vector2 Direction => Value;

    /// <summary>True while a pointer holds the stick.</summary>
    public bool isHeld => _pointers > 0;

    Vector2 Value
    {
        get
        {
            Vector2 v = isHeld ? _input : _external;
            return v.Length() < deadZone ? Vector2.Zero : v;
        }
    }

    /// <summary>Feeds the stick from keys or a gamepad (y up); clamped to the unit circle.</summary>
    public void SetExternalInput(Vector2 value)
    {
        _external = ClampUnit(value);
        if (!isHeld) PlaceHandle(_external);
    }

    protected RectTransform Background => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pointers++;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isHeld) return;
        RectTransform bg = Background;
        if (!bg.ScreenPointToLocal(eventData.position, out Vector2 local)) return;
        Rect r = bg.rect;
        Vector2 centre = r.center;
        Vector2 radius = r.size * 0.5f;
        if (radius.X <= 0 || radius.Y <= 0) return;
        Vector2 v = (local - centre) / radius;
        _input = ClampUnit(new Vector2(v.X, -v.Y));
        PlaceHandle(_input);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (_pointers > 0) _pointers--;
        if (isHeld) return;
        _input = Vector2.Zero;
        PlaceHandle(_external);
    }

    protected internal override void OnDisable()
    {
        _pointers = 0;
        _input = Vector2.Zero;
        _external = Vector2.Zero;
        PlaceHandle(Vector2.Zero);
    }

    void PlaceHandle(Vector2 v)
    {
        if (!handle.Alive() || gameObject.IsDestroyed) return;
        Vector2 radius = Background.rect.size * 0.5f * handleRange;
        handle.anchorMin = handle.anchorMax = new Vector2(0.5f, 0.5f);
        handle.anchoredPosition = new Vector2(v.X * radius.X, -v.Y * radius.Y);
    }

    static Vector2 ClampUnit(Vector2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return Vector2.Zero;
        float len = v.Length();
        return len > 1f ? v / len : v;
    }
}

/// <summary>A joystick that stays where it was placed.</summary>
public sealed class FixedJoystick : Joystick;

/// <summary>A joystick whose background centres itself where the pointer goes down and returns on release.</summary>
public sealed class FloatingJoystick : Joystick
{
    Vector2? _home;

    public override void OnPointerDown(PointerEventData eventData)
    {
        RectTransform bg = Background;
        _home ??= bg.anchoredPosition;
        // Centre the background on the press, whatever its pivot.
        bg.screenPosition += eventData.position - bg.screenRect.center;
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!isHeld && _home is Vector2 h) Background.anchoredPosition = h;
    }
}
