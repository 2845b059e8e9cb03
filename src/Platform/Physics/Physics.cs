using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Physics;

/// <summary>
/// Queries and settings of an engine's physics world. Queries skip trigger colliders unless asked, and
/// the default mask leaves out the "Ignore Raycast" layer.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = Layers.DefaultMask;
    public const int AllLayers = Layers.AllMask;

    static PhysicsWorld World(Engine engine) => engine.Service<PhysicsWorld>();

    public static Vector3 GetGravity(Engine engine) => World(engine).Gravity;

    public static void SetGravity(Engine engine, Vector3 value) => World(engine).Gravity = value;

    /// <summary>First hit along a ray; never the collider the ray starts inside.</summary>
    public static bool Raycast(Engine engine, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World(engine).Raycast(origin, direction, maxDistance, layerMask, hitTriggers, null, out hit);

    public static bool Raycast(Engine engine, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(engine, ray.origin, ray.direction, out hit, maxDistance, layerMask);

    /// <summary>First collider met by a sphere swept along a ray (colliders it starts in are skipped).</summary>
    public static bool SphereCast(Engine engine, Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World(engine).SphereCast(origin, radius, direction, maxDistance, layerMask, hitTriggers, out hit);

    /// <summary>Every collider touching a sphere, each once, in the physics engine's order.</summary>
    public static Collider[] OverlapSphere(Engine engine, Vector3 position, float radius, int layerMask = AllLayers, bool hitTriggers = false) =>
        World(engine).OverlapSphere(position, radius, layerMask, hitTriggers);

    /// <summary>Stops (or restarts) collisions between two layers.</summary>
    public static void IgnoreLayerCollision(Engine engine, int layer1, int layer2, bool ignore = true) =>
        World(engine).IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(Engine engine, int layer1, int layer2) => World(engine).GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Takes in transforms written since the last step, so queries see them at once.</summary>
    public static void SyncTransforms(Engine engine) => World(engine).Sync();

    /// <summary>Bodies simulated by the engine (diagnostics and benchmarks).</summary>
    public static int BodyCount(Engine engine) => World(engine).BodyCount;
}
