using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>Centres a light group on the vehicle's middle line below a lamp placed off-centre.</summary>
public sealed class HeadLightsCustom : Component
{
    protected override void Start()
    {
        float x = transform.parent?.localPosition.X ?? 0f;
        transform.localPosition = new System.Numerics.Vector3(-x, 0f, 0f);
    }
}
