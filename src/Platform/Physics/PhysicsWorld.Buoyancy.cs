/*
 * Lifts and slows bodies that overlap a collider tagged "water", working from the pairs that
 * GatherTriggers keeps in _overlaps. Four points near the bottom of a body's local box are
 * compared with the top of the water's bounds, and each point under it pushes up in place, so a
 * tilted body is also turned. The mean depth of the four, from 0 to 1, scales the drag and becomes
 * the body's submerged value.
 */
using System.Numerics;
using Jitter2;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Physics;

/// <summary>The physics world: bodies in water float and are slowed.</summary>
internal sealed partial class PhysicsWorld
{
    void ApplyBuoyancy()
    {
        foreach (Rigidbody b in _bodies) b.submerged = 0f;
        if (_overlaps.Count == 0) return;
        float g = MathF.Abs(World.Gravity.Y);
        foreach (ContactPair p in _overlaps.Values)
        {
            if (!p.a.CompareTag("water") || p.b._owner is not { } rb || rb.isKinematic || rb._body is null) continue;
            float surface = p.a.bounds.max.Y;
            Vector3 lo = rb._localMin, hi = rb._localMax;
            float height = MathF.Max(0.1f, hi.Y - lo.Y);
            Quaternion q = Conv.N(rb._body.Orientation);
            Vector3 com = Conv.N(rb._body.Position);
            // Fully wet, the four points together lift buoyancy times the weight, so with buoyancy
            // 2 the body balances when half wet.
            float share = rb.mass * g * rb.buoyancy / 4f;
            float wet = 0f;
            for (int i = 0; i < 4; i++)
            {
                var local = new Vector3((i & 1) == 0 ? lo.X : hi.X, lo.Y, (i & 2) == 0 ? lo.Z : hi.Z) * 0.8f;
                Vector3 pt = com + Vector3.Transform(local, q);
                float f = Math.Clamp((surface - pt.Y) / height, 0f, 1f);
                if (f <= 0f) continue;
                wet += f * 0.25f;
                rb.AddForceAtPosition(new Vector3(0f, share * f, 0f), pt);
            }
            // With overlapping waters, the deepest reading stays.
            rb.submerged = MathF.Max(rb.submerged, wet);
            if (wet > 0f)
            {
                // Water resists motion far more than air: damp sinking and drifting, and rolling even more.
                Vector3 v = rb.velocity;
                rb.AddForce(-new Vector3(v.X * 0.6f, v.Y * 2.5f, v.Z * 0.6f) * rb.mass * wet);
                rb.AddTorque(-rb.angularVelocity * rb.mass * 1.5f * wet);
            }
        }
    }
}
