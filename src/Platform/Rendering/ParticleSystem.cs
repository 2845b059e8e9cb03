using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

public enum ParticleShape { Cone, Sphere, Box }

/// <summary>Cheap CPU particles in world space, emitted from a shape along the object's forward axis and drawn as billboards.</summary>
public sealed class ParticleSystem : Component
{
    internal struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
    }

    Particle[] _particles = [];
    int _count;
    float _time, _emitDebt;

    /// <summary>Starts playing when created.</summary>
    public bool playOnAwake = true;

    public bool looping = true;

    /// <summary>Length of one emission cycle in seconds; a non-looping system stops after it.</summary>
    public float duration = 5f;

    /// <summary>Speed of new particles in metres per second.</summary>
    public float startSpeed = 5f;

    /// <summary>Diameter of a new particle in metres.</summary>
    public float startSize = 1f;

    /// <summary>Size of a particle at the end of its life, as a factor of its start size.</summary>
    public float endSizeFactor = 1.5f;

    public Color startColor = Color.White;

    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 1.5f;

    /// <summary>New particles per second while playing.</summary>
    public float rate = 10f;

    public int maxParticles = 200;

    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float shapeAngle = 25f;

    /// <summary>Radius of the cone base or the sphere.</summary>
    public float shapeRadius = 0.1f;

    public Vector3 shapeBoxSize = Vector3.One;

    /// <summary>Multiplier of the world gravity (9.81 m/s² down); negative makes smoke rise.</summary>
    public float gravity;

    /// <summary>Drawn additively (fire, sparks) rather than blended (smoke).</summary>
    public bool additive = true;

    /// <summary>Seconds of fall a particle is drawn long, as a streak (rain); 0 draws round particles.</summary>
    public float streak;

    /// <summary>Material of the particles; its colour tints <see cref="startColor"/>.</summary>
    public Material? material;

    public bool isPlaying { get; private set; }

    /// <summary>Emitting has stopped but particles may still be alive.</summary>
    public bool isEmitting => isPlaying;

    public int particleCount => _count;

    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    public void Play()
    {
        if (!isPlaying) _time = 0;
        isPlaying = true;
    }

    /// <summary>Stops emitting; live particles fade out over their lifetime.</summary>
    public void Stop() => isPlaying = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        if (_particles.Length < maxParticles) Array.Resize(ref _particles, Math.Max(0, maxParticles));
        Rng rng = Engine.Random;
        Vector3 origin = transform.position;
        Quaternion rot = transform.rotation;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            Vector3 localPos, localDir;
            switch (shape)
            {
                case ParticleShape.Sphere:
                    localDir = rng.insideUnitSphere.Normalized();
                    if (localDir == Vector3.Zero) localDir = Vector3.UnitZ;
                    localPos = localDir * shapeRadius * rng.value;
                    break;
                case ParticleShape.Box:
                    localPos = new Vector3(rng.Range(-0.5f, 0.5f), rng.Range(-0.5f, 0.5f), rng.Range(-0.5f, 0.5f)) * shapeBoxSize;
                    localDir = Vector3.UnitZ;
                    break;
                default:
                    float a = rng.Range(0f, MathF.Tau), spread = MathF.Tan(shapeAngle * Mathx.Deg2Rad) * MathF.Sqrt(rng.value);
                    var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    localPos = radial * shapeRadius * rng.value;
                    localDir = Vector3.Normalize(Vector3.UnitZ + radial * spread);
                    break;
            }
            _particles[_count++] = new Particle
            {
                position = origin + Vector3.Transform(localPos, rot),
                velocity = Vector3.Transform(localDir, rot) * startSpeed,
                lifetime = MathF.Max(0.01f, lifetime * rng.Range(0.8f, 1.2f)),
                size = startSize,
            };
        }
    }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable() => RenderRegistry.Add(Engine.Service<RenderRegistry>().Particles, this);

    protected internal override void OnDisable() => Engine.Service<RenderRegistry>().Particles.Remove(this);

    protected internal override void Update()
    {
        float dt = Engine.Time.deltaTime;
        if (dt <= 0) return;
        if (isPlaying)
        {
            _time += dt;
            if (!looping && _time >= duration) isPlaying = false;
            else
            {
                _emitDebt += rate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                if (n > 0) Emit(n);
            }
        }
        Vector3 g = new(0, -9.81f * gravity * dt, 0);
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
        }
    }

    /// <summary>Size and colour of a particle at its age: grows and fades out.</summary>
    internal (float size, Color color) Look(in Particle p)
    {
        float t = p.age / p.lifetime;
        Color tint = material?.color ?? Color.White;
        Color c = startColor * tint;
        return (p.size * Mathx.LerpUnclamped(1f, endSizeFactor, t), c.WithAlpha(c.a * (1f - t)));
    }
}
