using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>
/// Drives a wheel-collider vehicle from three stored inputs (steer angle, motor and brake torque) and keeps
/// each wheel's visual on its collider's pose.
/// </summary>
public sealed class WheelDrive : Component
{
    /// <summary>Template of the wheel visuals; the visuals are already in the vehicle, so it is not used at run time.</summary>
    public Template? wheelShape;
    public float criticalSpeed = 5f;
    public int stepsBelow = 5;
    public int stepsAbove = 1;
    public DriveType driveType;
    public WheelCollider[] m_Wheels = [];
    public float currentAngle;
    public float currentTorque;
    public float currentBrakeTorque;
    public bool AI;
    public float wheelRPM;
    public float handBrake = 3000f;

    // The left wheels of up to three axles, whose visuals face the other way.
    static readonly string[] LeftWheels = ["a0l", "a1l", "a2l"];

    protected override void Start() => m_Wheels = [.. GetComponentsInChildren<WheelCollider>()];

    public void setBrakeTorque(float value) => currentBrakeTorque = value;

    public void setTorque(float value) => currentTorque = value;

    public void setSteeringAngle(float value) => currentAngle = value;

    protected override void Update()
    {
        if (m_Wheels.Length == 0) return;
        m_Wheels[0].ConfigureVehicleSubsteps(criticalSpeed, stepsBelow, stepsAbove);
        if (m_Wheels.Length > 3)
            wheelRPM = Mathx.Lerp(wheelRPM, m_Wheels[3].rpm, Math.Clamp(Engine.Time.deltaTime, 0f, 1f));

        foreach (WheelCollider wheel in m_Wheels)
        {
            if (!wheel.Alive()) continue;
            float z = wheel.transform.localPosition.Z;
            if (z > 0f) wheel.steerAngle = currentAngle;
            if (z < 0f)
            {
                wheel.brakeTorque = currentBrakeTorque;
                if (driveType != DriveType.FrontWheelDrive) wheel.motorTorque = currentTorque;
            }
            else if (driveType != DriveType.RearWheelDrive) wheel.motorTorque = currentTorque;

            if (wheel.transform.childCount == 0) continue;
            wheel.GetWorldPose(out Vector3 p, out Quaternion q);
            Transform visual = wheel.transform.GetChild(0);
            if (Array.IndexOf(LeftWheels, wheel.name) >= 0) q *= Rot.Euler(0f, 180f, 0f);
            visual.SetPositionAndRotation(p, q);
        }
    }
}
