/*
 * Keeps a tree of poses in which the local position, rotation and scale are the stored truth and
 * the world matrix and rotation are a cache derived from them. Changing a local value or the
 * parent marks the node and its subtree dirty; the next read of a world value rebuilds the cache,
 * parents first. World setters convert their value into the parent's space and go through the
 * local setters. SetParent rewires both ends of the link and can recompute the local values to
 * hold the world pose.
 */
using System.Numerics;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Core;

/// <summary>Position, rotation and scale of a scene object relative to its parent; left-handed, y up, z forward.</summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = [];

    /// <summary>
    /// Starts true so that the first world read builds the matrix, which has no usable value before
    /// then.
    /// </summary>
    bool _dirty = true;
    Matrix4x4 _world;
    Quaternion _worldRotation;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent => _parent;
    public Transform root => _parent is null ? this : _parent.root;
    public int childCount => _children.Count;
    public ListView<Transform> Children => new(_children);
    public Transform GetChild(int index) => _children[index];

    /// <summary>Changes counter bumped whenever this transform or a parent moves.</summary>
    public int Version { get; private set; }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Stored at unit length because Refresh builds the matrix straight from it.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Rot.ToEuler(_localRotation); set => localRotation = Rot.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }
    /// <summary>
    /// Inverted again on each read, not cached. A matrix that cannot be inverted, such as one with
    /// a zero scale, yields identity, so points then pass through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the local part is the parent's inverse * world.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Rot.ToEuler(rotation); set => rotation = Rot.Euler(value); }

    /// <summary>World-space scale ignoring shear.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : Vec.Scale(_parent.lossyScale, _localScale);

    public Vector3 forward { get => rotation.Forward(); set => rotation = Rot.LookRotation(value); }
    public Vector3 right => rotation.Right();
    /// <summary>
    /// The setter starts from world Y and ignores the current rotation, so the previous heading is
    /// not kept.
    /// </summary>
    public Vector3 up { get => rotation.Up(); set => rotation = Rot.FromToRotation(Vector3.UnitY, value); }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        // Writes the fields directly so that the pair costs one MarkDirty and one Version step
        // instead of two.
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions use the rotation alone and keep their length; TransformVector also applies scale,
    /// and only TransformPoint adds the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Turns the forward axis toward a point, keeping the given up.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null)
    {
        Vector3 dir = worldPoint - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rot.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    /// <summary>Rotates by Euler degrees about the own axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Rot.Euler(eulerDegrees);
        // The right-hand quaternion acts first: q on the left turns about world axes, q on the
        // right about the transform's own.
        if (worldSpace) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(_localRotation * q);
    }

    public void Rotate(float x, float y, float z, bool worldSpace = false) => Rotate(new Vector3(x, y, z), worldSpace);

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        Quaternion q = Rot.AngleAxis(degrees, axis);
        if (worldSpace) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(_localRotation * q);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rot.AngleAxis(degrees, axis);
        // Swings the offset from the point: at (2,0,0), 180 degrees about y through the origin
        // leads to (-2,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Moves this transform under a new parent (null for a root), by default keeping its world pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk starts at newParent itself, so parenting to oneself is refused too; a cycle
        // would make the walks up the parents endless.
        for (Transform? p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");

        // The world pose must be read before the links change, since afterwards it would be
        // derived from the new parent.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        bool wasRoot = _parent is null;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        // Runs with the new links in place but before the local pose is recomputed.
        gameObject.OnParentChanged(wasRoot);
        if (worldPositionStays)
        {
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            _localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            if (newParent is not null)
            {
                Vector3 ps = newParent.lossyScale;
                // World scale 6 under a parent scale of 2 becomes local 3.
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
            else _localScale = ws;
        }
        MarkDirty();
    }

    /// <summary>
    /// A near-zero parent scale returns the world scale undivided, avoiding infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from the list.
        foreach (Transform c in _children.ToArray()) c.SetParent(null);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.SceneRootIndex();

    /// <summary>
    /// Searches direct children only; the first match wins, and null means none.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (Transform c in _children)
            if (c.name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (Transform? t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Edits only the list; the child's own parent reference is untouched.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    void MarkDirty()
    {
        // A dirty node's descendants are already dirty, because refreshing any of them cleans its
        // parents first, so the walk can stop here.
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        foreach (Transform c in _children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Row-vector order: scale, then rotate, then translate.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                          Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, up to the root. Local (1,0,0) under
            // an unrotated parent at (10,0,0) with scale 2 lands at (12,0,0).
            _world = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }
}
