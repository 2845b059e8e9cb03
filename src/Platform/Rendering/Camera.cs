using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>A view into the world. The enabled camera with the highest depth draws.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    public bool orthographic;

    /// <summary>Half the vertical extent of the view in metres (orthographic).</summary>
    public float orthographicSize = 5f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>Draw order among cameras: the enabled one with the highest depth is drawn.</summary>
    public float depth;

    /// <summary>Background colour; null draws the sky of the render settings.</summary>
    public Color? clearColor;

    /// <summary>The enabled camera on an object tagged "MainCamera", or null.</summary>
    public static Camera? MainOf(Engine engine)
    {
        Camera? best = null;
        foreach (Camera c in engine.Service<RenderRegistry>().Cameras)
            if (c.isActiveAndEnabled && c.CompareTag("MainCamera") && (best is null || c.depth > best.depth)) best = c;
        return best;
    }

    /// <summary>The camera that draws: the enabled one with the highest depth, or null.</summary>
    public static Camera? Drawing(Engine engine)
    {
        Camera? best = null;
        foreach (Camera c in engine.Service<RenderRegistry>().Cameras)
            if (c.isActiveAndEnabled && (best is null || c.depth > best.depth)) best = c;
        return best;
    }

    public int pixelWidth => Math.Max(1, Engine.Screen.width);
    public int pixelHeight => Math.Max(1, Engine.Screen.height);
    public float aspect => (float)pixelWidth / pixelHeight;

    protected internal override void OnEnable() => RenderRegistry.Add(Engine.Service<RenderRegistry>().Cameras, this);

    protected internal override void OnDisable() => Engine.Service<RenderRegistry>().Cameras.Remove(this);

    /// <summary>Pixels per metre at view depth 1 (perspective) or per metre (orthographic), vertically.</summary>
    float Scale => orthographic
        ? pixelHeight * 0.5f / MathF.Max(orthographicSize, 1e-4f)
        : pixelHeight * 0.5f / MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * Mathx.Deg2Rad * 0.5f);

    /// <summary>
    /// Screen position of a world point: x, y in window pixels (y down), z the depth along the camera's
    /// forward axis in metres, negative when the point is behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 d = world - transform.position;
        Quaternion r = transform.rotation;
        float x = Vector3.Dot(d, r.Right()), y = Vector3.Dot(d, r.Up()), z = Vector3.Dot(d, r.Forward());
        float k = Scale;
        if (!orthographic)
        {
            // Divide by |z| so a point behind stays on its own side instead of mirroring through the centre.
            float az = MathF.Max(MathF.Abs(z), 1e-5f);
            k /= az;
        }
        return new Vector3(pixelWidth * 0.5f + x * k, pixelHeight * 0.5f - y * k, z);
    }

    /// <summary>The world point at pixel (x, y) and view depth z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float k = Scale;
        if (!orthographic) k /= MathF.Max(screen.Z, 1e-5f);
        float x = (screen.X - pixelWidth * 0.5f) / k;
        float y = (pixelHeight * 0.5f - screen.Y) / k;
        Quaternion r = transform.rotation;
        return transform.position + r.Right() * x + r.Up() * y + r.Forward() * screen.Z;
    }

    /// <summary>The ray from the camera through pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (orthographic)
        {
            Vector3 start = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
            return new Ray(start, transform.forward);
        }
        Vector3 p = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        return new Ray(transform.position, p - transform.position);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>World-to-view matrix (left-handed, row vectors) without scale.</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var inv)
            ? inv : Matrix4x4.Identity;

    /// <summary>The six planes of the view volume, for culling (normals point inwards).</summary>
    public Frustum GetFrustum()
    {
        Vector3 p = transform.position;
        Quaternion r = transform.rotation;
        Vector3 f = r.Forward(), u = r.Up(), rt = r.Right();
        float near = nearClipPlane, far = farClipPlane;
        if (orthographic)
        {
            float hh = orthographicSize, hw = hh * aspect;
            return new Frustum(
                Plane(f, p + f * near), Plane(-f, p + f * far),
                Plane(rt, p - rt * hw), Plane(-rt, p + rt * hw),
                Plane(u, p - u * hh), Plane(-u, p + u * hh));
        }
        float tanV = MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f), tanH = tanV * aspect;
        // Side plane normals point inwards: for the left plane, rotate right toward forward.
        Vector3 left = Vector3.Normalize(rt + f * tanH), right = Vector3.Normalize(-rt + f * tanH);
        Vector3 bottom = Vector3.Normalize(u + f * tanV), top = Vector3.Normalize(-u + f * tanV);
        return new Frustum(Plane(f, p + f * near), Plane(-f, p + f * far),
            Plane(left, p), Plane(right, p), Plane(bottom, p), Plane(top, p));
    }

    static Vector4 Plane(Vector3 n, Vector3 point) => new(n, -Vector3.Dot(n, point));
}

/// <summary>Six inward-facing planes (normal xyz, offset w) of a camera's view volume.</summary>
public readonly struct Frustum(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, Vector4 p4, Vector4 p5)
{
    readonly Vector4 _p0 = p0, _p1 = p1, _p2 = p2, _p3 = p3, _p4 = p4, _p5 = p5;

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(Bounds b) =>
        Inside(_p0, b) && Inside(_p1, b) && Inside(_p2, b) && Inside(_p3, b) && Inside(_p4, b) && Inside(_p5, b);

    static bool Inside(Vector4 pl, Bounds b)
    {
        Vector3 n = new(pl.X, pl.Y, pl.Z), c = b.center, e = b.extents;
        float r = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, c) + pl.W >= -r;
    }
}
