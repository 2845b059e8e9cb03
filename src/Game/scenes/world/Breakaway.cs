using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Scenes.World;

/// <summary>
/// Light street furniture (a lamp post, a sign post) that gives way to a vehicle hitting it faster than walking
/// pace: the standing prop (static, drawn in the chunk meshes) is hidden and a loose copy of it takes the blow and
/// tips over, while the vehicle keeps the speed a light prop leaves it. Slower it stands like a wall. The prop is
/// put back once the camera has gone far away, so the street is whole when the player returns.
/// Sits on the prop's collider object, where the collisions arrive.
/// </summary>
public sealed class Breakaway : Component
{
    /// <summary>The standing prop, hidden while it lies on the ground.</summary>
    public GameObject? prop;

    /// <summary>Mass of the loose prop, kg.</summary>
    public float mass = 150f;

    /// <summary>Speed below which the prop stands, metres per second (walking pace).</summary>
    public float breakSpeed = 2f;

    /// <summary>Distance of the camera beyond which a fallen prop is put back, metres.</summary>
    public float restoreDistance = 400f;

    GameObject? _fallen;

    /// <summary>The loose copy while the prop is down, else null.</summary>
    public GameObject? fallen => _fallen;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_fallen is not null || prop is null || !prop.activeInHierarchy) return;
        Rigidbody? other = collision.rigidbody;
        if (other is null || other.isKinematic) return;
        Vector3 before = other.velocityBeforeStep;
        Vector3 flat = before with { Y = 0f };
        if (flat.Length() <= breakSpeed) return;
        // The blow met an immovable prop; a loose one of this mass would have taken only its share of it.
        float keep = other.mass / (other.mass + mass);
        other.velocity = flat * keep + new Vector3(0f, other.velocity.Y, 0f);
        Fall(flat * keep);
    }

    /// <summary>Swaps the standing prop for a loose copy moving at <paramref name="push"/>.</summary>
    public void Fall(Vector3 push)
    {
        if (_fallen is not null || prop is null) return;
        Transform root = prop.transform;
        var go = new GameObject(Engine, prop.name + " (Down)") { layer = prop.layer };
        go.transform.SetPositionAndRotation(root.position, root.rotation);
        foreach (MeshRenderer r in prop.GetComponentsInChildren<MeshRenderer>())
        {
            // The lit parts (the night beam) go out when the post falls.
            if (r.mesh is null || r.sharedMaterials.Any(m => m.additive)) continue;
            var part = new GameObject(Engine, r.gameObject.name);
            part.transform.SetParent(go.transform, false);
            part.transform.localPosition = root.InverseTransformPoint(r.transform.position);
            part.transform.localRotation = Quaternion.Inverse(root.rotation) * r.transform.rotation;
            part.AddComponent<MeshRenderer>(m => { m.mesh = r.mesh; m.sharedMaterials = r.sharedMaterials; m.cullDistance = restoreDistance; });
        }
        BoxCollider? own = GetComponent<BoxCollider>();
        if (own is not null)
        {
            var col = new GameObject(Engine, "Collider") { layer = prop.layer };
            col.transform.SetParent(go.transform, false);
            col.transform.localPosition = root.InverseTransformPoint(transform.position);
            col.transform.localRotation = Quaternion.Inverse(root.rotation) * transform.rotation;
            col.AddComponent<BoxCollider>(b => { b.center = own.center; b.size = own.size; });
        }
        Rigidbody rb = go.AddComponent<Rigidbody>(b => b.mass = mass);
        rb.velocity = push;
        // Struck low down, the post turns over about a level axis across the push.
        Vector3 across = Vector3.Cross(Vector3.UnitY, push);
        if (across.LengthSquared() > 1e-6f) rb.angularVelocity = Vector3.Normalize(across) * MathF.Min(3f, push.Length() * 0.25f);
        go.AddComponent<FallenProp>(f => f.source = this);
        _fallen = go;
        prop.SetActive(false);
    }

    /// <summary>Stands the prop up again and removes the loose copy.</summary>
    public void Restore()
    {
        if (_fallen is not null) GameObject.Destroy(_fallen);
        _fallen = null;
        prop?.SetActive(true);
    }
}

/// <summary>The loose copy of a fallen prop: hands it back to its <see cref="Breakaway"/> once the camera is far.</summary>
public sealed class FallenProp : Component
{
    public Breakaway? source;
    float _next;

    protected override void Update()
    {
        _next -= Engine.Time.deltaTime;
        if (_next > 0f || source is null) return;
        _next = 0.5f;
        if (Camera.Drawing(Engine) is not { } cam) return;
        Vector3 d = cam.transform.position - transform.position;
        if (d.X * d.X + d.Z * d.Z > source.restoreDistance * source.restoreDistance) source.Restore();
    }
}
