using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.CarPhysics;

/// <summary>The vehicle camera's ways of framing its target.</summary>
public enum VehicleCameraMode
{
    /// <summary>Behind and above the vehicle, following it smoothly.</summary>
    SmoothFollow = 0,
    /// <summary>Fixed to the vehicle (driver's view, or above and behind a tank).</summary>
    AttachTo = 1,
    /// <summary>Standing still and turning to look at the vehicle, moving on when it gets far.</summary>
    LookAt = 2,
}

/// <summary>
/// Moves its object (the main camera) to frame a vehicle in one of three modes. It never ends inside a solid (the
/// ground, a building, traffic, another vehicle): the view is pulled in front of anything between the vehicle and
/// the camera, and out of anything that moved over the camera's spot.
/// </summary>
public sealed class VehicleCamera : Component, PhysicsWorld.IPostInterpolation
{
    public Transform? target;
    public VehicleCameraMode mode = VehicleCameraMode.SmoothFollow;

    // Smooth follow.
    /// <summary>Look along the vehicle's velocity rather than its nose (reversing, sliding, flying).</summary>
    public bool followVelocity = true;
    public float heightDamping = 10f;
    public float rotationDamping = 3f;
    public float distance = 7f;
    public float height = 2.2f;

    // Attach to.
    /// <summary>The target is a tank: sit above and behind it instead of at the driver's eyes.</summary>
    public bool attachToTank;

    // Look at.
    public float lookAtMaxDistance = 40f;

    /// <summary>Layers the camera keeps out of (the followed vehicle itself never counts).</summary>
    public int obstacleMask = Layers.DefaultMask;

    /// <summary>Room kept between the camera and a solid, metres (more than the near clipping distance).</summary>
    public float clearance = 0.6f;

    /// <summary>How far the camera rises to look over something close behind the vehicle, metres.</summary>
    public float liftOverObstacles = 3f;

    ViewConfiguration? _view;
    Rigidbody? _targetBody;
    Vector3 _lookAtSpot;
    bool _snap = true;

    /// <summary>The follow distance in use.</summary>
    public float viewDistance => _view is not null ? _view.viewDistance : distance;

    public void SetMode(VehicleCameraMode newMode)
    {
        if (mode == newMode) return;
        mode = newMode;
        _snap = true;
    }

    /// <summary>Smooth follow, then attach to, then look at, then round again.</summary>
    public void NextMode() => SetMode((VehicleCameraMode)(((int)mode + 1) % 3));

    /// <summary>Follows a new target (or takes in the current target's view configuration again).</summary>
    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        UpdateTarget();
        _snap = true;
    }

    /// <summary>Reads the target's view configuration and body again, after the target or its settings changed.</summary>
    public void UpdateTarget()
    {
        _view = target?.gameObject.GetComponent<ViewConfiguration>();
        _targetBody = target?.gameObject.GetComponent<Rigidbody>();
        if (_view is not null)
        {
            distance = _view.viewDistance;
            height = _view.viewHeight;
        }
    }

    /// <summary>Jumps straight to the framing of the current mode on the next frame, without smoothing.</summary>
    public void ResetCamera() => _snap = true;

    protected internal override void OnEnable() => Engine.Service<PhysicsWorld>().AddPostInterpolation(this);

    protected internal override void OnDisable() => Engine.Service<PhysicsWorld>().RemovePostInterpolation(this);

    // With drawn poses blended between steps the camera frames the blended pose, after it is set.
    protected internal override void LateUpdate()
    {
        if (!Engine.Service<PhysicsWorld>().Interpolate) Frame();
    }

    void PhysicsWorld.IPostInterpolation.AfterInterpolation()
    {
        if (Engine.Service<PhysicsWorld>().Interpolate && isActiveAndEnabled) Frame();
    }

    void Frame()
    {
        if (target is null || target.gameObject.IsDestroyed) return;
        if (_view is null || !_view.Alive() || _view.gameObject != target.gameObject) UpdateTarget();
        float dt = Engine.Time.deltaTime;
        Vector3 focus = target.TransformPoint(_view?.lookAtOffset ?? new Vector3(0f, 1f, 0f));
        switch (mode)
        {
            case VehicleCameraMode.AttachTo: Attach(); break;
            case VehicleCameraMode.LookAt: LookAt(focus); break;
            default: Follow(focus, dt); break;
        }
        _snap = false;
    }

    void Attach()
    {
        Vector3 seat = attachToTank ? _view?.tankAttachPosition ?? new Vector3(0f, 3.2f, -6f) : _view?.attachPosition ?? new Vector3(0f, 1.45f, 0.6f);
        Vector3 p = target!.TransformPoint(seat);
        Quaternion q = target.rotation;
        if (attachToTank)
        {
            Vector3 look = target.TransformPoint(new Vector3(0f, 1.5f, 6f));
            p = KeepOutOfGround(target.TransformPoint(new Vector3(0f, 1.5f, 0f)), p);
            q = Rot.LookRotation(look - p, Vector3.UnitY);
        }
        transform.SetPositionAndRotation(p, q);
    }

    void LookAt(Vector3 focus)
    {
        if (_snap || Vector3.Distance(_lookAtSpot, focus) > lookAtMaxDistance)
        {
            // A new spot ahead of the vehicle and to its side, so it drives past the camera.
            Vector3 ahead = target!.forward * (lookAtMaxDistance * 0.6f) + target.right * 6f + Vector3.UnitY * 2.5f;
            _lookAtSpot = focus + ahead;
        }
        // Checked every frame: traffic may drive over the standing camera.
        Vector3 spot = KeepOutOfGround(focus, _lookAtSpot);
        transform.position = spot;
        Vector3 dir = focus - spot;
        if (dir.LengthSquared() > 1e-6f) transform.rotation = Rot.LookRotation(dir, Vector3.UnitY);
    }

    void Follow(Vector3 focus, float dt)
    {
        float dist = viewDistance;
        Vector3 heading = target!.forward;
        if (followVelocity && _targetBody is not null)
        {
            // Along the path while going forwards (drifts, jumps, flight); backing up keeps the view behind the nose.
            Vector3 v = _targetBody.velocity;
            if (v.LengthSquared() > 4f && Vector3.Dot(v, heading) > -0.2f * v.Length()) heading = Vector3.Normalize(v);
        }
        Vector3 flat = heading with { Y = 0f };
        if (flat.LengthSquared() < 1e-4f) flat = transform.forward with { Y = 0f };
        if (flat.LengthSquared() < 1e-4f) flat = Vector3.UnitZ;
        float wantedYaw = MathF.Atan2(flat.X, flat.Z) * Mathx.Rad2Deg;
        float wantedHeight = focus.Y + height;

        Vector3 cur = transform.position;
        Vector3 fromFocus = cur - focus;
        float curYaw = MathF.Atan2(-fromFocus.X, -fromFocus.Z) * Mathx.Rad2Deg;
        float yaw = _snap ? wantedYaw : Mathx.LerpAngle(curYaw, wantedYaw, rotationDamping * dt);
        float h = _snap ? wantedHeight : Mathx.Lerp(cur.Y, wantedHeight, heightDamping * dt);

        Quaternion yawRot = Rot.Euler(0f, yaw, 0f);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, yawRot) * dist;
        Vector3 p = focus + back;
        p.Y = h;
        p = KeepOutOfGround(focus, p);
        transform.position = p;
        Vector3 dir = focus - p;
        if (dir.LengthSquared() > 1e-6f) transform.rotation = Rot.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Pulls a camera spot in front of whatever lies between the focus and it, and above the ground below.</summary>
    Vector3 KeepOutOfGround(Vector3 focus, Vector3 spot)
    {
        Vector3 d = spot - focus;
        float len = d.Length();
        var physics = Engine.Service<PhysicsWorld>();
        if (len > 1e-3f && physics.Raycast(focus, d / len, len + clearance, obstacleMask, false, _targetBody, out RaycastHit hit))
        {
            // Something low behind (a car, a wall) is looked over rather than pressed up against.
            Vector3 over = spot + Vector3.UnitY * liftOverObstacles, up = over - focus;
            float upLen = up.Length();
            if (hit.distance < len * 0.6f && !physics.Raycast(focus, up / upLen, upLen + clearance, obstacleMask, false, _targetBody, out _))
                spot = over;
            else spot = focus + d / len * MathF.Max(0.3f, hit.distance - clearance);
        }
        if (physics.Raycast(spot + Vector3.UnitY * 2f, -Vector3.UnitY, 2f + clearance, obstacleMask, false, _targetBody, out RaycastHit below))
            spot.Y = MathF.Max(spot.Y, below.point.Y + clearance);
        // Lifted into something overhead (a truck's trailer, a bridge): stay under it, toward the focus.
        if (len > 1e-3f && physics.Raycast(focus, Vector3.Normalize(spot - focus), Vector3.Distance(focus, spot) + clearance, obstacleMask, false, _targetBody, out RaycastHit again))
            spot = focus + Vector3.Normalize(spot - focus) * MathF.Max(0.3f, again.distance - clearance);
        return spot;
    }
}
