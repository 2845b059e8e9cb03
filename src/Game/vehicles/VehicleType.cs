namespace Motorworld.Vehicles;

/// <summary>Kind of a drivable object; the values are stored and sent over the network.</summary>
public enum VehicleType
{
    CAR = 0,
    AIRPLANE = 1,
    HELICOPTER = 2,
    TANK = 3,
    TRUCK = 4,
    MOTORCYCLE = 5,
    BOAT = 6,
    BUS = 7,
}

/// <summary>Which wheels the engine drives.</summary>
public enum DriveType
{
    RearWheelDrive = 0,
    FrontWheelDrive = 1,
    AllWheelDrive = 2,
}
