using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.Vehicles;

namespace Motorworld.Controls;

/// <summary>
/// The steering wheel of cars: a wheel image turned with one finger between −200 and +200 degrees, which
/// springs back to the centre when let go. Its angle is the vehicle's steer.
/// </summary>
public sealed class SteeringWheel : Component
{
    public ControlCanvas? controlCanvas;
    public Image? UI_Element;
    public RectTransform? rectT;
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;

    protected override void Start()
    {
        UI_Element ??= GetComponent<Image>();
        if (UI_Element is null) return;
        rectT = UI_Element.rectTransform;
        // The wheel's picture may sit on another object: its pointer events come through a relay there.
        EventTrigger relay = UI_Element.GetComponent<EventTrigger>() ?? UI_Element.gameObject.AddComponent<EventTrigger>();
        relay.onPointerDown.AddListener(OnPointerDown);
        relay.onDrag.AddListener(OnDrag);
        relay.onPointerUp.AddListener(OnPointerUp);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        rectT ??= (UI_Element ?? GetComponent<Image>())?.rectTransform;
        wheelBeingHeld = true;
        centerPoint = rectT?.screenRect.center ?? eventData.pressPosition;
        wheelPrevAngle = WheelAngle.fromUp(centerPoint, eventData.position);
    }

    public void OnDrag(PointerEventData eventData) =>
        wheelAngle = WheelAngle.drag(wheelAngle, ref wheelPrevAngle, centerPoint, eventData.position, maximumSteeringAngle);

    public void OnPointerUp(PointerEventData eventData)
    {
        OnDrag(eventData);
        wheelBeingHeld = false;
    }

    protected override void Update()
    {
        if (!wheelBeingHeld)
        {
            float dt = Engine.Time.deltaTime;
            float turn = keyTurn();
            // The wheel hides the left and right buttons, so their keys (and the gamepad's stick) turn it instead,
            // twice as fast as it springs back.
            if (turn != 0f) wheelAngle = Mathx.MoveTowards(wheelAngle, turn * maximumSteeringAngle, 2f * wheelReleasedSpeed * dt);
            else wheelAngle = WheelAngle.springBack(wheelAngle, wheelReleasedSpeed * dt);
        }
        if (rectT is not null) rectT.zRotation = -wheelAngle;
        if (controlCanvas?.vehicle is { } v && v.Alive()) v.steer = wheelAngle / maximumSteeringAngle;
    }

    /// <summary>−1 to 1 from the keys and gamepad buttons bound to "Left" and "Right", or the gamepad's left stick.</summary>
    float keyTurn()
    {
        InputState input = Engine.Input;
        float turn = 0f;
        foreach (ButtonBinding b in Engine.Service<KeyMap>().buttons)
        {
            float side = b.buttonName == "Left" ? -1f : b.buttonName == "Right" ? 1f : 0f;
            if (side == 0f) continue;
            bool held = b.keys.Any(input.GetKey) || (b.gamepadButtons?.Any(input.GetGamepadButton) ?? false);
            if (held) turn += side;
        }
        if (turn == 0f)
        {
            float stick = input.GetGamepadAxis(GamepadAxis.LeftX);
            if (MathF.Abs(stick) > 0.15f) turn = stick;
        }
        return Math.Clamp(turn, -1f, 1f);
    }
}
