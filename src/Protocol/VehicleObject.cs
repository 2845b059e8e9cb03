
namespace Motorworld.Protocol;

/// <summary>
/// What the player owns of one catalogue vehicle. Fields keep their order: it is the order of the JSON
/// keys in data.json and of the wire encoding. Records are compared by <see cref="uniqueID"/> only.
/// </summary>
public sealed class VehicleObject : INetworkSerializable, IEquatable<VehicleObject>
{
    public int uniqueID;
    public bool owned;
    public bool flyModeOwned;
    public bool flyModeEquiped;
    public bool rocketOwned;
    public bool rocketEquiped;
    public bool n2oOwned;
    public bool n2oEquiped;
    public float[] color = [];
    public bool classicMatt;
    public int engineUpgrade;
    public int brakesUpgrade;
    public int suspensionUpgrade;
    public int rocketUpgrade;
    public int n2oUpgrade;
    public int flyModeUpgrade;

    public VehicleObject() { }

    public VehicleObject(int uniqueID, bool owned, bool flyModeOwned, bool flyModeEquiped, bool rocketOwned,
        bool rocketEquiped, bool n2oOwned, bool n2oEquiped, float[]? color, bool classicMatt, int engineUpgrade,
        int brakesUpgrade, int suspensionUpgrade, int rocketUpgrade, int n2oUpgrade, int flyModeUpgrade)
    {
        this.uniqueID = uniqueID;
        this.owned = owned;
        this.flyModeOwned = flyModeOwned;
        this.flyModeEquiped = flyModeEquiped;
        this.rocketOwned = rocketOwned;
        this.rocketEquiped = rocketEquiped;
        this.n2oOwned = n2oOwned;
        this.n2oEquiped = n2oEquiped;
        // Its own copy, so a later change to the caller's array cannot reach the record.
        this.color = color is null ? [] : (float[])color.Clone();
        this.classicMatt = classicMatt;
        this.engineUpgrade = engineUpgrade;
        this.brakesUpgrade = brakesUpgrade;
        this.suspensionUpgrade = suspensionUpgrade;
        this.rocketUpgrade = rocketUpgrade;
        this.n2oUpgrade = n2oUpgrade;
        this.flyModeUpgrade = flyModeUpgrade;
    }

    public bool Equals(VehicleObject? other) => other is not null && other.uniqueID == uniqueID;

    public override bool Equals(object? obj) => obj is VehicleObject other && Equals(other);

    public override int GetHashCode() => uniqueID;

    /// <summary>
    /// Wire form: id, seven flags, colour count and floats, finish flag, six upgrade levels — 40 bytes plus
    /// four a colour element. A colour count that is negative or beyond the bytes left is refused.
    /// </summary>
    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.Serialize(ref uniqueID);
        serializer.Serialize(ref owned);
        serializer.Serialize(ref flyModeOwned);
        serializer.Serialize(ref flyModeEquiped);
        serializer.Serialize(ref rocketOwned);
        serializer.Serialize(ref rocketEquiped);
        serializer.Serialize(ref n2oOwned);
        serializer.Serialize(ref n2oEquiped);
        serializer.Serialize(ref color);
        serializer.Serialize(ref classicMatt);
        serializer.Serialize(ref engineUpgrade);
        serializer.Serialize(ref brakesUpgrade);
        serializer.Serialize(ref suspensionUpgrade);
        serializer.Serialize(ref rocketUpgrade);
        serializer.Serialize(ref n2oUpgrade);
        serializer.Serialize(ref flyModeUpgrade);
    }

    public override string ToString() => $"VehicleObject {uniqueID} owned {owned}";
}
