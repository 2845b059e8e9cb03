using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Vehicles;

namespace Motorworld.Controls;

/// <summary>Tells the vehicles' lights whether the vehicle camera beside it looks at the vehicle from outside.</summary>
public sealed class CameraModeLink : Component, IVehicleCameraMode
{
    public bool isLookAtMode => GetComponent<VehicleCamera>()?.mode == VehicleCameraMode.LookAt;
}
