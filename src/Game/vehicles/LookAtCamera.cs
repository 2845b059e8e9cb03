using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>Turns about the vertical only to face the main camera (billboards, name plates).</summary>
public sealed class LookAtCamera : Component
{
    public Camera? target;

    protected override void Start() => target = Camera.MainOf(Engine);

    protected override void Update()
    {
        if (!target.Alive() || !target!.isActiveAndEnabled)
        {
            // Re-acquire and wait a frame: the camera may be swapped when the vehicle changes.
            target = Camera.MainOf(Engine);
            return;
        }
        Vector3 cam = target.transform.position;
        transform.LookAt(new Vector3(cam.X, transform.position.Y, cam.Z));
    }
}
