using System.Numerics;

namespace Motorworld.Platform.Physics;

/// <summary>The physics world: drawn poses blended between steps, and cameras that frame them.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Drawn frames show moving bodies between their last two steps (frames run at 60 Hz, steps at 50 Hz); the
    /// game's own updates always see the stepped pose. On by default with a window.
    /// </summary>
    public bool Interpolate { get; set; }

    readonly List<IPostInterpolation> _postInterpolation = [];
    readonly List<IPostInterpolation> _postScratch = [];

    /// <summary>Runs after the drawn poses are set, so a camera can frame what is drawn.</summary>
    internal interface IPostInterpolation
    {
        void AfterInterpolation();
    }

    internal void AddPostInterpolation(IPostInterpolation c)
    {
        if (!_postInterpolation.Contains(c)) _postInterpolation.Add(c);
    }

    internal void RemovePostInterpolation(IPostInterpolation c) => _postInterpolation.Remove(c);

    void InterpolatePoses()
    {
        if (Interpolate)
        {
            float step = _engine.Time.fixedDeltaTime;
            float alpha = step > 0f ? Math.Clamp((float)(_engine.Time.FixedLag / step), 0f, 1f) : 1f;
            foreach (Rigidbody rb in _bodies)
            {
                if (!rb._hasStepPose || rb.isKinematic || rb.transform.Version != rb._transformVersion) continue;
                Vector3 p = Vector3.Lerp(rb._prevPos, rb._currPos, alpha);
                Quaternion q = Quaternion.Normalize(Quaternion.Slerp(rb._prevRot, rb._currRot, alpha));
                rb.transform.SetPositionAndRotation(p, q);
                rb._drawnVersion = rb.transform.Version;
                rb._drawn = true;
            }
        }
        // A copy, since a camera may leave the list from its callback; reused so the frame allocates nothing.
        _postScratch.Clear();
        _postScratch.AddRange(_postInterpolation);
        foreach (IPostInterpolation c in _postScratch)
        {
            try { c.AfterInterpolation(); }
            catch (Exception e) { _engine.Log.Error($"Camera update after interpolation failed: {e}"); }
        }
    }

    void RestorePoses()
    {
        foreach (Rigidbody rb in _bodies)
        {
            if (!rb._drawn) continue;
            rb._drawn = false;
            // Moved by someone since it was drawn: that is a teleport and stays.
            if (rb.transform.Version != rb._drawnVersion) continue;
            rb.transform.SetPositionAndRotation(rb._currPos, rb._currRot);
            rb._transformVersion = rb.transform.Version;
        }
    }
}
