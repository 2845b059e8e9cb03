using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Scenes.World;

/// <summary>
/// A camera to look round the world with the keyboard: W/S forward and back, A/D sideways, R/F up and down,
/// the arrow keys turn and tilt, Shift goes faster. Never dips below the ground. It draws over the main
/// camera while the engine has no local player vehicle, or while <see cref="engaged"/>.
/// </summary>
public sealed class FreeCamera : Component
{
    public float speed = 30f;
    public float fastFactor = 5f;
    public float turnSpeed = 70f;
    public float yaw, pitch = 12f;
    public HeightField? ground;
    public float minClearance = 1.6f;

    /// <summary>Keeps this camera drawing even when a player vehicle exists (the tour).</summary>
    public bool engaged;

    Camera? _camera;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        Vector3 e = transform.eulerAngles;
        yaw = e.Y;
        pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        bool drawing = engaged || Engine.LocalPlayer is null;
        if (_camera is not null && _camera.enabled != drawing) _camera.enabled = drawing;
        if (!drawing) return;
        InputState input = Engine.Input;
        float dt = Engine.Time.unscaledDeltaTime;
        if (input.GetKey(Key.Left)) yaw -= turnSpeed * dt;
        if (input.GetKey(Key.Right)) yaw += turnSpeed * dt;
        if (input.GetKey(Key.Up)) pitch -= turnSpeed * dt;
        if (input.GetKey(Key.Down)) pitch += turnSpeed * dt;
        pitch = Math.Clamp(pitch, -85f, 85f);
        Quaternion rot = Rot.Euler(pitch, yaw, 0f);
        Vector3 move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += rot.Forward();
        if (input.GetKey(Key.S)) move -= rot.Forward();
        if (input.GetKey(Key.D)) move += rot.Right();
        if (input.GetKey(Key.A)) move -= rot.Right();
        if (input.GetKey(Key.R)) move += Vector3.UnitY;
        if (input.GetKey(Key.F)) move -= Vector3.UnitY;
        float v = speed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? fastFactor : 1f);
        Vector3 p = transform.position + move.Normalized() * v * dt;
        if (ground is not null) p.Y = MathF.Max(p.Y, MathF.Max(0f, ground.SampleHeight(p.X, p.Z)) + minClearance);
        transform.SetPositionAndRotation(p, rot);
    }

    /// <summary>Jumps to a viewpoint looking at a target.</summary>
    public void LookFrom(Vector3 eye, Vector3 target)
    {
        Vector3 d = target - eye;
        yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Mathx.Rad2Deg;
        transform.SetPositionAndRotation(eye, Rot.Euler(pitch, yaw, 0f));
    }
}
