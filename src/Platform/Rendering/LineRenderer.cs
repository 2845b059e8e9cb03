using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>A polyline in the world drawn as a flat ribbon facing the camera.</summary>
public sealed class LineRenderer : Component
{
    readonly List<Vector3> _positions = [];

    public float startWidth = 0.5f;
    public float endWidth = 0.5f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    /// <summary>Points are in world space; otherwise in the object's local space.</summary>
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
            if (_positions.Count > value) _positions.RemoveRange(value, _positions.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    /// <summary>The points in world space.</summary>
    public IEnumerable<Vector3> WorldPoints()
    {
        if (useWorldSpace) return _positions;
        Matrix4x4 m = transform.localToWorldMatrix;
        return _positions.Select(p => Vector3.Transform(p, m));
    }

    protected internal override void OnEnable() => RenderRegistry.Add(Engine.Service<RenderRegistry>().Lines, this);

    protected internal override void OnDisable() => Engine.Service<RenderRegistry>().Lines.Remove(this);
}

/// <summary>A fading ribbon left behind a moving object.</summary>
public sealed class TrailRenderer : Component
{
    internal readonly List<(Vector3 position, float time)> Points = [];

    /// <summary>New points are added only while emitting.</summary>
    public bool emitting = true;

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float time = 1f;

    public float startWidth = 0.3f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);

    /// <summary>Distance the object must move before a new point is added.</summary>
    public float minVertexDistance = 0.2f;

    public int positionCount => Points.Count;

    public void Clear() => Points.Clear();

    protected internal override void OnEnable() => RenderRegistry.Add(Engine.Service<RenderRegistry>().Trails, this);

    protected internal override void OnDisable()
    {
        Engine.Service<RenderRegistry>().Trails.Remove(this);
        Points.Clear();
    }

    protected internal override void LateUpdate()
    {
        float now = Engine.Time.time;
        Points.RemoveAll(p => now - p.time > time);
        if (!emitting) return;
        Vector3 pos = transform.position;
        if (Points.Count == 0 || Vector3.DistanceSquared(Points[^1].position, pos) >= minVertexDistance * minVertexDistance)
            Points.Add((pos, now));
    }
}
