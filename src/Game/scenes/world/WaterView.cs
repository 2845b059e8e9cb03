using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Scenes.World;

/// <summary>
/// Below the water surface the view turns murky green-blue: thick fog of the water's colour in place of the sky,
/// so a vehicle that drove into the harbour is seen sinking in water rather than standing on a dry seabed.
/// Runs late in the frame, over the lighting the weather set.
/// </summary>
public sealed class UnderwaterView : Component
{
    public HeightField? ground;

    /// <summary>Height of the water surface.</summary>
    public float surfaceHeight;

    public Color waterColor = new(0.06f, 0.24f, 0.28f);

    /// <summary>Fog density under water, per metre.</summary>
    public float density = 0.11f;

    /// <summary>True while the drawing camera is below the surface over water.</summary>
    public bool underwater { get; private set; }

    protected override void LateUpdate()
    {
        Camera? cam = Camera.Drawing(Engine);
        underwater = false;
        if (cam is null) return;
        Vector3 p = cam.transform.position;
        if (p.Y >= surfaceHeight - 0.05f) return;
        if (ground is not null && ground.Contains(p.X, p.Z) && ground.SampleHeight(p.X, p.Z) > p.Y) return;
        underwater = true;
        RenderSettings rs = Engine.Service<RenderSettings>();
        // Deeper is darker.
        float depth = Mathx.Clamp01((surfaceHeight - p.Y) / 15f);
        Color c = (waterColor * (1f - 0.5f * depth)) with { a = 1f };
        rs.fog = true;
        rs.fogColor = c;
        rs.fogDensity = density;
        rs.skyColor = c;
        rs.horizonColor = c;
        rs.ambientLight = Color.Lerp(rs.ambientLight, c, 0.4f) with { a = 1f };
    }
}

/// <summary>Throws up a splash where a moving body enters the water volume it sits on.</summary>
public sealed class WaterSplash : Component
{
    /// <summary>Height of the water surface.</summary>
    public float surfaceHeight;

    /// <summary>Slowest entry that splashes, metres per second.</summary>
    public float minSpeed = 1.5f;

    ParticleSystem? _spray;
    readonly Dictionary<Rigidbody, float> _last = [];

    /// <summary>How many splashes were thrown, for tests and the log.</summary>
    public int splashes { get; private set; }

    protected override void Awake()
    {
        var go = new GameObject(Engine, "Splash");
        go.transform.SetParent(transform, false);
        go.transform.rotation = Rot.Euler(-90f, 0f, 0f);
        _spray = go.AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = false;
            p.looping = false;
            p.rate = 0f;
            p.shape = ParticleShape.Cone;
            p.shapeAngle = 40f;
            p.shapeRadius = 1.6f;
            p.startSpeed = 6.5f;
            p.startSize = 0.7f;
            p.endSizeFactor = 2.2f;
            p.lifetime = 1.3f;
            p.gravity = 1f;
            p.additive = false;
            p.startColor = new Color(0.88f, 0.94f, 1f, 0.85f);
            p.maxParticles = 400;
        });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Rigidbody? body = other.attachedRigidbody;
        if (body is null || body.isKinematic || _spray is null) return;
        float now = Engine.Time.time;
        if (_last.TryGetValue(body, out float at) && now - at < 1.5f) return;
        float speed = body.velocityBeforeStep.Length();
        if (speed < minSpeed) return;
        _last[body] = now;
        Vector3 p = body.position;
        _spray.transform.position = new Vector3(p.X, surfaceHeight + 0.1f, p.Z);
        _spray.Emit(Math.Clamp((int)(speed * 8f), 30, 240));
        splashes++;
    }
}
