namespace Motorworld.Scenes.Vehicles;

/// <summary>
/// Registered on an engine, vehicle templates are built without the car physics package and drive a stand-alone
/// link instead, whose measured speed and wheel contacts can be set directly (rule tests and previews).
/// </summary>
public sealed class StandAlonePhysics;
