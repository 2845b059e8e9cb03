using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Rl = Raylib_cs;

namespace Motorworld.Platform.Rendering;

/// <summary>Drawing particles, lines and trails as camera-facing quads and ribbons.</summary>
public sealed unsafe partial class RaylibRenderer
{
    void DrawParticles(ParticleSystem ps, Rl.Camera3D cam3)
    {
        if (ps.particleCount == 0) return;
        Rl.Raylib.BeginBlendMode(ps.additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
        // Quads facing the camera sideways and standing upright, as raylib's billboards do, but with the
        // camera's side worked out once rather than per particle.
        Vector3 right = Vector3.Normalize(Vector3.Cross(cam3.Up, cam3.Position - cam3.Target));
        Rl.Rlgl.CheckRenderBatchLimit(4);
        Rl.Rlgl.SetTexture(_glow.Id);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        foreach (ref readonly ParticleSystem.Particle p in ps.Live)
        {
            (float size, Color color) = ps.Look(p);
            // Fast drops are drawn as streaks along their fall.
            float up = size * 0.5f + MathF.Abs(p.velocity.Y) * ps.streak;
            Vector3 at = ToRl(p.position), r = right * (size * 0.5f), u = new(0, up, 0);
            Rl.Color k = ToRl(color);
            // A full batch is drawn and restarted with the same mode and texture.
            Rl.Rlgl.CheckRenderBatchLimit(4);
            Rl.Rlgl.Color4ub(k.R, k.G, k.B, k.A);
            Corner(at - r + u, 0, 0);
            Corner(at - r - u, 0, 1);
            Corner(at + r - u, 1, 1);
            Corner(at + r + u, 1, 0);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        Rl.Raylib.EndBlendMode();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawLine(LineRenderer line, Vector3 eye)
    {
        List<Vector3> pts = [.. line.WorldPoints()];
        if (pts.Count < 2) return;
        if (line.loop) pts.Add(pts[0]);
        int segs = pts.Count - 1;
        for (int i = 0; i < segs; i++)
        {
            float t0 = (float)i / segs, t1 = (float)(i + 1) / segs;
            Ribbon(pts[i], pts[i + 1], eye,
                Mathx.Lerp(line.startWidth, line.endWidth, t0) * line.widthMultiplier,
                Mathx.Lerp(line.startWidth, line.endWidth, t1) * line.widthMultiplier,
                Color.Lerp(line.startColor, line.endColor, t0), Color.Lerp(line.startColor, line.endColor, t1));
        }
    }

    void DrawTrail(TrailRenderer trail, Vector3 eye, float now)
    {
        var pts = trail.Points;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            // Age 0 is the head of the trail (start values), age = time the tail (end values).
            float a0 = Mathx.Clamp01((now - pts[i].time) / MathF.Max(trail.time, 1e-3f));
            float a1 = Mathx.Clamp01((now - pts[i + 1].time) / MathF.Max(trail.time, 1e-3f));
            Ribbon(pts[i].position, pts[i + 1].position, eye,
                Mathx.Lerp(trail.startWidth, trail.endWidth, a0), Mathx.Lerp(trail.startWidth, trail.endWidth, a1),
                Color.Lerp(trail.startColor, trail.endColor, a0), Color.Lerp(trail.startColor, trail.endColor, a1));
        }
    }

    /// <summary>A camera-facing quad from a to b, in the batch of immediate triangles.</summary>
    static void Ribbon(Vector3 a, Vector3 b, Vector3 eye, float wa, float wb, Color ca, Color cb)
    {
        Vector3 dir = b - a;
        Vector3 side = Vector3.Cross(dir, eye - (a + b) * 0.5f).Normalized();
        if (side == Vector3.Zero) return;
        Vector3 a0 = a - side * wa * 0.5f, a1 = a + side * wa * 0.5f, b0 = b - side * wb * 0.5f, b1 = b + side * wb * 0.5f;
        Rl.Rlgl.Begin((int)Rl.DrawMode.Triangles);
        Vertex(a0, ca); Vertex(b0, cb); Vertex(b1, cb);
        Vertex(a0, ca); Vertex(b1, cb); Vertex(a1, ca);
        Rl.Rlgl.End();
    }

    static void Vertex(Vector3 p, Color c)
    {
        Rl.Color k = ToRl(c);
        Rl.Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Vector3 q = ToRl(p);
        Rl.Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }
}
