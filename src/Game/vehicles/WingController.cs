using System.Numerics;
using Motorworld.Platform.Animation;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>
/// The pair of wings of a car that can fly: unfolds or folds them with a scaling animation and switches their
/// aerodynamic parts on or off. A switch while the wings are still moving is refused, so the wing state, the
/// visible wings and the wing physics always agree.
/// </summary>
public sealed class WingController : Component
{
    public GameObject? LeftWing, RightWing;
    public GameObject? WingsPhysics;
    public GameObject[] Engines = [];
    /// <summary>True while the wings are out.</summary>
    public bool wingState;
    public bool isAnimationRunning;
    /// <summary>Scale units per second (a full unfold is one unit).</summary>
    public float animationSpeed = 1f;

    const int WingLayer = 0;
    Animator? _animator;
    bool _unfolding;

    Animator animator => _animator ??= GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();

    /// <summary>Flips the wings unless they are still moving; returns the wing state after the call.</summary>
    public bool toggleWings()
    {
        if (isAnimationRunning) return wingState;
        wingState = !wingState;
        if (wingState) activateWings();
        else decativateWings();
        GetComponent<AudioSource>()?.Play();
        return wingState;
    }

    public void activateWings()
    {
        if (isAnimationRunning) return;
        animateWings(1f);
        WingsPhysics?.SetActive(true);
    }

    public void decativateWings()
    {
        if (isAnimationRunning) return;
        animateWings(0f);
        WingsPhysics?.SetActive(false);
    }

    /// <summary>Grows or shrinks the wing group along its span to <paramref name="desiredSize"/>.</summary>
    public void animateWings(float desiredSize)
    {
        isAnimationRunning = true;
        _unfolding = desiredSize != 0f;
        if (_unfolding) SetRenderers(true);
        else SetColliders(false);
        Vector3 from = transform.localScale, to = new(desiredSize, 1f, 1f);
        float seconds = Vector3.Distance(from, to) / MathF.Max(1e-3f, animationSpeed);
        animator.Play(new AnimationClip("Wings").Tween(transform, AnimatedProperty.LocalScale, from, to, seconds), WingLayer);
    }

    protected override void Update()
    {
        if (!isAnimationRunning || animator.IsPlaying(WingLayer)) return;
        if (_unfolding) SetColliders(true);
        else SetRenderers(false);
        isAnimationRunning = false;
    }

    void SetRenderers(bool on)
    {
        foreach (GameObject? w in (GameObject?[])[LeftWing, RightWing])
            if (w.Alive())
                foreach (MeshRenderer r in w.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = on;
    }

    void SetColliders(bool on)
    {
        foreach (GameObject? w in (GameObject?[])[LeftWing, RightWing])
            if (w.Alive())
                foreach (Collider c in w.GetComponentsInChildren<Collider>(true)) c.enabled = on;
    }
}
