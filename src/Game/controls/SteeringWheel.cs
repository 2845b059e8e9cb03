using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Vehicles;

namespace Motorworld.Controls;

/// <summary>
/// The steering wheel of cars: a wheel image turned with one finger between −200 and +200 degrees, which
/// springs back to the centre when let go. Its angle is the vehicle's steer.
/// </summary>
public sealed class SteeringWheel : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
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
        rectT = UI_Element?.rectTransform;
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
        if (!wheelBeingHeld) wheelAngle = WheelAngle.springBack(wheelAngle, wheelReleasedSpeed * Engine.Time.deltaTime);
        if (rectT is not null) rectT.zRotation = -wheelAngle;
        if (controlCanvas?.vehicle is { } v && v.Alive()) v.steer = wheelAngle / maximumSteeringAngle;
    }
}
