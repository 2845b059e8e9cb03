/*
 * Defines three templates, each a lambda that dresses a root object with meshes, a body,
 * particles, sound and scripts. Missile and Shell both hand Blast to their script components, so a
 * change to the explosion alters both weapons. Meshes are built once on first use and then shared,
 * while the material methods return a new Material on every call. The models point along +Z, so
 * tail, flame and trail sit at negative z.
 */
using System.Numerics;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Vehicles;
using static Motorworld.Scenes.Vehicles.ModelKit;

namespace Motorworld.Scenes.Vehicles;

/// <summary>The projectiles and the blast they leave: a missile on its own motor, a tank shell, the explosion.</summary>
public static class WeaponTemplates
{
    static Material MissileBody() => new("MissileBody", new Color(0.85f, 0.86f, 0.84f)) { glossiness = 0.6f };
    static Material MissileHead() => new("MissileHead", new Color(0.75f, 0.12f, 0.08f)) { glossiness = 0.6f };
    static Material ShellBody() => new("ShellBody", new Color(0.55f, 0.45f, 0.2f)) { glossiness = 0.7f };
    static readonly Lazy<Mesh> MissileMesh = new(() =>
    {
        var b = new MeshBuilder();
        // The 2.2 m body is centred on the root and runs from z -1.1 to 1.1. The fins, tip, flame
        // and trail are placed from those two ends, so a change of length means moving them too.
        b.Add(CylinderZ(0.11f, 0.11f, 2.2f, 12), Matrix4x4.Identity);
        // Two thin plates crossed at right angles make four fins. Being 0.3 deep around z -0.95,
        // they end flush with the tail at -1.1, and they stand 0.14 out from the 0.11 hull.
        b.Add(Boxes((new Vector3(0, 0, -0.95f), new Vector3(0.5f, 0.02f, 0.3f)), (new Vector3(0, 0, -0.95f), new Vector3(0.02f, 0.5f, 0.3f))), Matrix4x4.Identity);
        return b.Build("Missile");
    });
    /// <summary>
    /// The first ring sits at z 1.1 with the hull's 0.11 radius, so the cone joins the body without
    /// a step. It is a mesh of its own because the head has a different material.
    /// </summary>
    static readonly Lazy<Mesh> MissileTip = new(() => ModelShapes.Loft([new(1.1f, 0f, 0.11f, 0.11f, 2f), new(1.4f, 0f, 0.05f, 0.05f, 2f), new(1.5f, 0f, 0.01f, 0.01f, 2f)], 12));
    static readonly Lazy<Mesh> ShellMesh = new(() => CylinderZ(0.08f, 0.05f, 0.6f, 10));

    /// <summary>The blast: a fireball and smoke, and the <see cref="Explosion"/> that does the damage.</summary>
    public static readonly Template Blast = new("Explosion", root =>
    {
        root.AddComponent<ParticleSystem>(p =>
        {
            // 600 per second for 0.12 s gives about 72 particles, which fits under the cap of 90.
            // Raise the cap along with the rate or duration, or the fireball is cut short.
            p.looping = false; p.duration = 0.12f; p.rate = 600f; p.maxParticles = 90; p.shape = ParticleShape.Sphere; p.shapeRadius = 0.8f;
            p.startColor = new Color(1f, 0.55f, 0.15f); p.startSize = 2.2f; p.endSizeFactor = 2.2f; p.startSpeed = 7f; p.lifetime = 0.7f;
        });
        GameObject smoke = Node(root.transform, "Smoke", Vector3.Zero);
        smoke.AddComponent<ParticleSystem>(p =>
        {
            // About 30 puffs are emitted, under the cap of 40. Additive blending is off because
            // adding so dark a colour to the picture would hardly show.
            p.looping = false; p.duration = 0.5f; p.rate = 60f; p.maxParticles = 40; p.shape = ParticleShape.Sphere; p.shapeRadius = 1.2f; p.additive = false;
            p.startColor = new Color(0.15f, 0.14f, 0.13f, 0.8f); p.startSize = 2.5f; p.endSizeFactor = 3f; p.startSpeed = 2f; p.lifetime = 2.5f; p.gravity = -0.1f;
        });
        root.AddComponent<AudioSource>(a => { a.clip = Sounds.Roar; a.pitch = 0.45f; a.spatialBlend = 1f; a.playOnAwake = true; });
        root.AddComponent<Explosion>();
        // The 3 s match the end of the smoke: the last puff is born at 0.5 s and lives 2.5 s. Keep
        // the two in step.
        root.AddComponent<Explosio>(e => e.time = 3f);
    });

    /// <summary>
    /// A missile: inert until fired, then pushed by its motor at up to about 125 m/s, a little slower than its fuse
    /// reaches in one frame at 60 Hz, so it cannot pass through what it flies into.
    /// </summary>
    public static readonly Template Missile = new("Missile", root =>
    {
        root.layer = Layers.IgnoreRaycast;
        Part(root.transform, "Body", MissileMesh.Value, MissileBody(), Vector3.Zero);
        Part(root.transform, "Head", MissileTip.Value, MissileHead(), Vector3.Zero);
        // Drag sets the top speed: 40000 N on 80 kg is 500 m/s² and, divided by the drag of 4,
        // that settles near 125 m/s, about 2.1 m per frame at 60 Hz. Changing mass, drag or thrust
        // alone shifts this speed, and with it the margin to the fuse.
        root.AddComponent<Rigidbody>(b => { b.mass = 80f; b.drag = 4f; b.angularDrag = 5f; b.useGravity = false; b.buoyancy = 0f; });
        JetEngine motor = root.AddComponent<JetEngine>(j => { j.thrust = 80f * 500f; j.active = true; });
        // Half a turn about X points the emitter backwards, and z -1.15 puts it just behind the
        // tail.
        GameObject flameNode = Node(root.transform, "Flame", new Vector3(0, 0, -1.15f), new Vector3(180, 0, 0));
        ParticleSystem flame = flameNode.AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = false; p.startColor = new Color(1f, 0.75f, 0.35f); p.startSize = 0.45f; p.endSizeFactor = 0.2f; p.startSpeed = 6f;
            p.lifetime = 0.12f; p.rate = 80f; p.shapeAngle = 6f; p.shapeRadius = 0.05f;
        });
        GameObject trailNode = Node(root.transform, "Trail", new Vector3(0, 0, -1.3f), new Vector3(180, 0, 0));
        ParticleSystem trail = trailNode.AddComponent<ParticleSystem>(p =>
        {
            // 40 puffs per second living 2 s keep about 80 alive, under the cap of 100. A longer
            // life or higher rate needs a higher cap to avoid gaps in the trail.
            p.playOnAwake = false; p.additive = false; p.startColor = new Color(0.85f, 0.85f, 0.85f, 0.55f); p.startSize = 0.5f; p.endSizeFactor = 4f;
            p.startSpeed = 0.5f; p.lifetime = 2f; p.rate = 40f; p.maxParticles = 100; p.shapeAngle = 4f; p.shapeRadius = 0.05f;
        });
        root.AddComponent<AudioSource>(a => { a.clip = Sounds.Roar; a.pitch = 1.6f; a.volume = 0.5f; a.spatialBlend = 1f; a.loop = true; a.playOnAwake = false; });
        root.AddComponent<Weapon>(w =>
        {
            // Flame and trail do not play on awake, so an unfired missile shows neither; these
            // references are how the weapon script reaches them.
            w.engine = motor;
            w.engineEffect = [flame];
            w.trail = trail;
            w.explosionPrefab = Blast;
        });
    });

    /// <summary>A tank shell: a light body the gun's impulse sends off at about 200 m/s, with its impact fuse.</summary>
    public static readonly Template Shell = new("Bullet", root =>
    {
        root.layer = Layers.IgnoreRaycast;
        Part(root.transform, "Body", ShellMesh.Value, ShellBody(), Vector3.Zero);
        // With the same impulse, speed goes inversely with mass: 0.5 kg at 200 m/s takes 100 N s,
        // and 1 kg would leave at half that speed. Zero drag keeps the shell from slowing in
        // flight.
        root.AddComponent<Rigidbody>(b => { b.mass = 0.5f; b.drag = 0f; b.angularDrag = 0f; b.buoyancy = 0f; });
        GameObject trailNode = Node(root.transform, "Trail", new Vector3(0, 0, -0.4f), new Vector3(180, 0, 0));
        trailNode.AddComponent<ParticleSystem>(p =>
        {
            // The short life keeps the streak tight, with about 18 particles alive at a time (120
            // per second for 0.15 s).
            p.additive = true; p.startColor = new Color(1f, 0.8f, 0.45f); p.startSize = 0.25f; p.endSizeFactor = 0.1f;
            p.startSpeed = 0.2f; p.lifetime = 0.15f; p.rate = 120f; p.shapeAngle = 2f; p.shapeRadius = 0.02f;
        });
        root.AddComponent<WeaponImpact>(w => w.explosion = Blast);
    });
}
