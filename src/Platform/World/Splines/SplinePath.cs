using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.World.Splines;

/// <summary>
/// A path component: control points in the object's local space, optionally smoothed and closed.
/// Followers query <see cref="path"/> in world space and listen to <see cref="pathUpdated"/>.
/// </summary>
public sealed class SplinePath : Component
{
    List<Vector3> _localPoints = [];
    PathGeometry? _path;
    int _builtVersion = -1;

    /// <summary>Join the last point back to the first.</summary>
    public bool closed;

    /// <summary>Points inserted between control points by Catmull-Rom smoothing (0 = straight segments).</summary>
    public int smoothing;

    /// <summary>Raised after the control points or settings change.</summary>
    public event Action? pathUpdated;

    public IReadOnlyList<Vector3> localPoints => _localPoints;

    /// <summary>Replaces the control points (local space) and tells followers.</summary>
    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        _localPoints = [.. localPoints];
        NotifyChanged();
    }

    /// <summary>Sets control points given in world space.</summary>
    public void SetWorldPoints(IEnumerable<Vector3> worldPoints) => SetPoints(worldPoints.Select(transform.InverseTransformPoint));

    /// <summary>Call after changing <see cref="closed"/> or <see cref="smoothing"/>.</summary>
    public void NotifyChanged()
    {
        _path = null;
        pathUpdated?.Invoke();
    }

    /// <summary>The path in world space (rebuilt when the points or the object's transform changed).</summary>
    public PathGeometry path
    {
        get
        {
            if (_path is null || _builtVersion != transform.Version)
            {
                IEnumerable<Vector3> world = _localPoints.Count > 0 ? _localPoints.Select(transform.TransformPoint) : [transform.position];
                List<Vector3> pts = PathGeometry.Smooth([.. world], smoothing, closed);
                _path = new PathGeometry(pts, closed);
                _builtVersion = transform.Version;
            }
            return _path;
        }
    }
}
