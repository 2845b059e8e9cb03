using System.Numerics;
using Jitter2.Dynamics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Physics;

/// <summary>A simulated body. Its colliders are those on its object and children.</summary>
public class Rigidbody : Component
{
    float _mass = 1f;
    bool _useGravity = true;
    bool _isKinematic;
    float _drag;
    float _angularDrag = 0.05f;
    Vector3 _centerOfMass;
    bool _customCenterOfMass;
    Vector3 _velocity, _angularVelocity;

    // Forces gathered during the step's fixed updates, applied just before the solver runs.
    internal Vector3 _force, _torque, _deltaV, _deltaW;

    internal RigidBody? _body;
    // The solver body kept while this one is switched off, taken up again when it is switched on.
    internal RigidBody? _spareBody;
    internal TimeSpan _spareDeactivationTime;
    internal int _transformVersion = -1;
    internal Vector3 _autoCenterOfMass;
    internal bool _shapesDirty = true;
    internal bool _massDirty;
    internal Vector3 _prevPos, _currPos;

    /// <summary>
    /// Velocity going into the last physics step, before its contacts were solved: what a body had just before a
    /// blow that its collision callbacks report.
    /// </summary>
    public Vector3 velocityBeforeStep { get; internal set; }
    internal Quaternion _prevRot = Quaternion.Identity, _currRot = Quaternion.Identity;
    internal bool _hasStepPose, _teleported, _drawn;
    internal int _drawnVersion;
    internal Vector3 _kinematicPos;
    internal Quaternion _kinematicRot = Quaternion.Identity;
    internal Vector3 _kinematicTarget;
    internal Quaternion _kinematicTargetRot = Quaternion.Identity;
    internal bool _kinematicStepped;
    internal bool _hasSolid;
    internal readonly List<Collider> _colliders = [];
    internal Vector3 _localMin, _localMax;

    /// <summary>Mass in kilograms (kept above zero).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(1e-3f, value) : _mass;
            _massDirty = true;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            PhysicsWorld.OfOrNull(this)?.ApplyMotionType(this);
        }
    }

    bool _kinematicWithMass;

    /// <summary>
    /// A kinematic body that meets dynamic ones as a moving body of its <see cref="mass"/> would, not as an immovable
    /// one (the copy of a body that another program simulates): what it hits takes only the push that mass gives.
    /// It still goes exactly where its transform puts it.
    /// </summary>
    public bool kinematicWithMass
    {
        get => _kinematicWithMass;
        set
        {
            if (_kinematicWithMass == value) return;
            _kinematicWithMass = value;
            PhysicsWorld.OfOrNull(this)?.ApplyMotionType(this);
        }
    }

    /// <summary>Kinematic bodies are moved only by writing their pose; switching to kinematic stops the body.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _kinematicStepped = false;
            if (value)
            {
                _velocity = _angularVelocity = Vector3.Zero;
                _force = _torque = _deltaV = _deltaW = Vector3.Zero;
            }
            PhysicsWorld.OfOrNull(this)?.ApplyMotionType(this);
        }
    }

    /// <summary>Linear drag: the velocity shrinks by the factor 1 / (1 + drag · dt) each step.</summary>
    public float drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : _drag; }

    public float angularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : _angularDrag; }

    /// <summary>Top angular speed in radians per second, which keeps spinning bodies from blowing up the solver.</summary>
    public float maxAngularVelocity = 50f;

    /// <summary>Swept collision detection for fast bodies (vehicles, shells).</summary>
    public bool continuousCollision = true;

    /// <summary>How strongly water pushes the body up: 1 floats it just awash, above 1 floats it high.</summary>
    public float buoyancy = 1.25f;

    /// <summary>Collision enter and exit and trigger reports come with every step; off skips this body's contacts.</summary>
    public bool detectCollisions = true;

    /// <summary>How deep the body sat in water in the last step: 0 dry to 1 fully under.</summary>
    public float submerged { get; internal set; }

    public Vector3 velocity
    {
        get => _body is not null ? Conv.N(_body.Velocity) : _velocity;
        set
        {
            _velocity = Conv.Finite(value);
            if (_body is not null && !_isKinematic)
            {
                _body.Velocity = Conv.J(_velocity);
                Wake();
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => _body is not null ? Conv.N(_body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = Conv.Finite(value);
            if (_body is not null && !_isKinematic)
            {
                _body.AngularVelocity = Conv.J(_angularVelocity);
                Wake();
            }
        }
    }

    /// <summary>Centre of mass in the object's local space; set it to override the one computed from the colliders.</summary>
    public Vector3 centerOfMass
    {
        get => _customCenterOfMass ? _centerOfMass : _autoCenterOfMass;
        set
        {
            _centerOfMass = Conv.Finite(value);
            _customCenterOfMass = true;
            _shapesDirty = true;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        _shapesDirty = true;
    }

    internal bool HasCustomCenterOfMass => _customCenterOfMass;

    /// <summary>Where the centre of mass is; a pose just written to the transform counts before the solver takes it in.</summary>
    public Vector3 worldCenterOfMass => _body is not null && !_shapesDirty && (_isKinematic || transform.Version == _transformVersion)
        ? Conv.N(_body.Position)
        : transform.TransformPoint(centerOfMass);

    /// <summary>World position of the object; writing it teleports the body.</summary>
    public Vector3 position { get => transform.position; set => transform.position = Conv.Finite(value); }

    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Moves a body to a pose (a teleport for dynamic bodies, the next pose for kinematic ones).</summary>
    public void MovePosition(Vector3 p) => position = p;

    public void MoveRotation(Quaternion q) => rotation = q;

    /// <summary>World velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Vector3 r = Conv.Finite(worldPoint) - worldCenterOfMass;
        return velocity + Vector3.Cross(angularVelocity, r);
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        force = Conv.Finite(force);
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _deltaV += force / _mass; break;
            case ForceMode.VelocityChange: _deltaV += force; break;
        }
        Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(Conv.Finite(force), transform.rotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        force = Conv.Finite(force);
        AddForce(force, mode);
        AddTorque(Vector3.Cross(Conv.Finite(position) - worldCenterOfMass, force), mode);
    }

    /// <summary>A torque about world axes (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        torque = Conv.Finite(torque);
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Impulse: _deltaW += InverseInertiaWorld(torque); break;
            // Acceleration-like modes take the torque as an angular acceleration, regardless of inertia.
            case ForceMode.Acceleration: _torque += InertiaWorld(torque); break;
            case ForceMode.VelocityChange: _deltaW += torque; break;
        }
        Wake();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(Conv.Finite(torque), transform.rotation), mode);

    public bool IsSleeping() => _body is not null && !_body.IsActive;

    public void WakeUp() => Wake();

    void Wake()
    {
        if (_body is not null && !_body.IsActive) _body.SetActivationState(true);
    }

    /// <summary>Applies the world inverse inertia; without a live body a unit-density sphere stands in.</summary>
    internal Vector3 InverseInertiaWorld(Vector3 v)
    {
        if (_body is null) return v / _mass;
        var m = _body.Data.InverseInertiaWorld;
        return Conv.N(Jitter2.LinearMath.JVector.Transform(Conv.J(v), m));
    }

    Vector3 InertiaWorld(Vector3 v)
    {
        if (_body is null) return v * _mass;
        var inv = _body.Data.InverseInertiaWorld;
        Matrix4x4 m = new(inv.M11, inv.M12, inv.M13, 0, inv.M21, inv.M22, inv.M23, 0, inv.M31, inv.M32, inv.M33, 0, 0, 0, 0, 1);
        return Matrix4x4.Invert(m, out Matrix4x4 i) ? Vector3.TransformNormal(v, Matrix4x4.Transpose(i)) : v * _mass;
    }

    internal void ClearForces() => _force = _torque = _deltaV = _deltaW = Vector3.Zero;

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    protected internal override void OnEnable() => Engine.Service<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => Engine.Service<PhysicsWorld>().Unregister(this);

    protected internal override void OnDestroy() => PhysicsWorld.OfOrNull(this)?.Release(this);
}

/// <summary>Pushes and turns its body every step with a force and torque in the body's own axes (and world ones).</summary>
public sealed class ConstantForce : Component
{
    /// <summary>World-space force, newtons.</summary>
    public Vector3 force;
    /// <summary>Force in the body's own axes, newtons.</summary>
    public Vector3 relativeForce;
    public Vector3 torque;
    public Vector3 relativeTorque;

    Rigidbody? _body;

    protected internal override void Awake() => _body = GetComponent<Rigidbody>();

    protected internal override void FixedUpdate()
    {
        if (!_body.Alive()) _body = GetComponent<Rigidbody>();
        if (_body is null) return;
        if (force != Vector3.Zero) _body.AddForce(force);
        if (relativeForce != Vector3.Zero) _body.AddRelativeForce(relativeForce);
        if (torque != Vector3.Zero) _body.AddTorque(torque);
        if (relativeTorque != Vector3.Zero) _body.AddRelativeTorque(relativeTorque);
    }
}
