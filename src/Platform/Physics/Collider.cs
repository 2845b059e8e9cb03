using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Physics;

/// <summary>Base of every collision shape attached to a scene object.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report enter and exit but do not collide.</summary>
    public bool isTrigger;

    /// <summary>Surface friction against other colliders (the product of both sides is used).</summary>
    public float friction = 0.6f;

    public int layer => gameObject.layer;

    // ---- state owned by the physics world ----
    internal readonly List<RigidBodyShape> _shapes = [];
    internal Rigidbody? _owner;
    // A static collider's solver body; kept, empty, while the collider is switched off or rebuilt, so it is reused.
    internal Jitter2.Dynamics.RigidBody? _staticBody;
    internal int _staticVersion = -1;
    internal bool _registered;

    // The shapes of the last build and the frame they were built in: switched off and on again unchanged (a pooled
    // object), the collider gives the same shapes back instead of making new ones.
    readonly List<RigidBodyShape> _built = [];
    Matrix4x4 _builtFrame;
    bool _builtOnBody;

    /// <summary>The rigid body this collider moves with (on itself or the nearest parent), or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody => _owner ?? gameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider's shapes (empty at the object's position when it has none).</summary>
    public Bounds bounds
    {
        get
        {
            if (_shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            JBoundingBox box = _shapes[0].WorldBoundingBox;
            var b = Bounds.FromMinMax(Conv.N(box.Min), Conv.N(box.Max));
            for (int i = 1; i < _shapes.Count; i++)
            {
                JBoundingBox o = _shapes[i].WorldBoundingBox;
                b.Encapsulate(Bounds.FromMinMax(Conv.N(o.Min), Conv.N(o.Max)));
            }
            return b;
        }
    }

    /// <summary>The object whose components hear about this collider's contacts: the body's object, or its own.</summary>
    internal GameObject ContactObject => _owner is not null ? _owner.gameObject : gameObject;

    /// <summary>True when the geometry is given in world space and the collider never follows its transform.</summary>
    internal virtual bool WorldSpaceGeometry => false;

    /// <summary>Builds the shapes in a frame where <paramref name="toFrame"/> maps collider-local points.</summary>
    internal abstract void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into);

    /// <summary>True while the settings the last shapes were built from are unchanged.</summary>
    internal abstract bool BuiltFromCurrent();

    /// <summary>Remembers the settings the shapes are being built from.</summary>
    internal abstract void RememberBuild();

    /// <summary>
    /// Adds the collider's shapes for <paramref name="toFrame"/>: those of the last build when the settings are the
    /// same and the frame is within float noise of it (a body's frame wobbles a little with where it stands), else new ones.
    /// </summary>
    internal void GetShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        bool onBody = _owner is not null;
        bool reuse = _built.Count > 0 && onBody == _builtOnBody && SameFrame(toFrame, _builtFrame) && BuiltFromCurrent() &&
                     !AnyInBody(_built);
        if (!reuse)
        {
            _built.Clear();
            RememberBuild();
            BuildShapes(toFrame, _built);
            _builtFrame = toFrame;
            _builtOnBody = onBody;
        }
        into.AddRange(_built);
    }

    /// <summary>True when one of the shapes is still on a solver body, so it cannot be given out again.</summary>
    internal static bool AnyInBody(List<RigidBodyShape> shapes)
    {
        foreach (RigidBodyShape s in shapes)
            if (s.RigidBody is not null) return true;
        return false;
    }

    /// <summary>Drops the kept shapes, so the next build makes new ones.</summary>
    internal void ForgetShapes() => _built.Clear();

    static bool SameFrame(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f, t = 1e-3f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e &&
               MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e &&
               MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e &&
               MathF.Abs(a.M41 - b.M41) < t && MathF.Abs(a.M42 - b.M42) < t && MathF.Abs(a.M43 - b.M43) < t;
    }

    /// <summary>Local volume estimate and centre, used for the automatic centre of mass.</summary>
    internal abstract (Vector3 center, float volume) MassEstimate();

    /// <summary>Rebuilds the collider's shapes after its geometry changed.</summary>
    public void Refresh()
    {
        ForgetShapes();
        if (_registered) Engine.Service<PhysicsWorld>().MarkDirty(this);
    }

    protected internal override void OnEnable() => Engine.Service<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => Engine.Service<PhysicsWorld>().Unregister(this);

    protected internal override void OnDestroy() => PhysicsWorld.OfOrNull(this)?.Release(this);

    /// <summary>Splits a matrix into scale, rotation and translation, tolerating degenerate scales.</summary>
    internal static (Vector3 scale, Quaternion rotation, Vector3 translation) Split(Matrix4x4 m)
    {
        if (Matrix4x4.Decompose(m, out Vector3 s, out Quaternion r, out Vector3 t)) return (s, Quaternion.Normalize(r), t);
        return (Vector3.One, Quaternion.Identity, m.Translation);
    }

    /// <summary>Wraps a shape built at the origin so that it sits at the given pose of the frame.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        bool rotated = MathF.Abs(rotation.W) < 0.99999f;
        bool moved = translation.LengthSquared() > 1e-12f;
        if (!rotated && !moved) return shape;
        JMatrix rm = JMatrix.CreateFromQuaternion(Conv.J(rotation));
        JVector tj = Conv.J(translation);
        return rotated ? new TransformedShape(shape, tj, rm) : new TransformedShape(shape, tj);
    }
}

/// <summary>What a collision callback is told about the other side.</summary>
public sealed class Collision
{
    public required Collider collider { get; init; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 relativeVelocity { get; init; }
    public Vector3 impulse { get; init; }
    public IReadOnlyList<ContactPoint> contacts { get; init; } = [];
}

public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);
