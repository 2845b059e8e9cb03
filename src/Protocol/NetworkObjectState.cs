/*
 * Holds the switch states and tank health of one vehicle as plain mutable fields that can be sent,
 * compared and logged. One NetworkSerialize method both writes and reads, because the serializer
 * takes each field by reference and its mode decides the direction. Equality and hash code cover
 * the same eight fields, so two instances with equal values count as equal.
 */
namespace Motorworld.Protocol;

/// <summary>The switch states of one player's vehicle; 11 bytes on the wire, fields in declaration order.</summary>
public sealed class NetworkObjectState : INetworkSerializable, IEquatable<NetworkObjectState>
{
    /// <summary>
    /// Seven flags of one byte each plus a four-byte tankHealth make 11. The serializer does not
    /// consult this constant, so a field added to NetworkSerialize must be counted here too.
    /// </summary>
    public const int WireSize = 11;

    public bool engine;
    public bool flyMode;
    public bool jetEngine;
    public bool lights;
    public bool emergencyLights;
    public bool n2oBoost;
    public int tankHealth;
    public bool landingGears;

    /// <summary>
    /// Needed by the generic Serialize&lt;T&gt;, whose new() constraint creates the instance before
    /// reading into it.
    /// </summary>
    public NetworkObjectState() { }

    public NetworkObjectState(bool engine, bool flyMode, bool jetEngine, bool lights, bool emergencyLights, bool n2oBoost, int tankHealth, bool landingGears)
    {
        this.engine = engine;
        this.flyMode = flyMode;
        this.jetEngine = jetEngine;
        this.lights = lights;
        this.emergencyLights = emergencyLights;
        this.n2oBoost = n2oBoost;
        this.tankHealth = tankHealth;
        this.landingGears = landingGears;
    }

    /// <summary>
    /// The call order is the wire format: six flags at offsets 0 to 5, tankHealth at 6 to 9,
    /// landingGears at 10. Reading stores fields one by one, so a flag byte other than 0 or 1
    /// throws after the earlier fields have already changed.
    /// </summary>
    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.Serialize(ref engine);
        serializer.Serialize(ref flyMode);
        serializer.Serialize(ref jetEngine);
        serializer.Serialize(ref lights);
        serializer.Serialize(ref emergencyLights);
        serializer.Serialize(ref n2oBoost);
        serializer.Serialize(ref tankHealth);
        serializer.Serialize(ref landingGears);
    }

    public override string ToString() =>
        $"Engine: {B(engine)} flymode: {B(flyMode)} jetEngine {B(jetEngine)} lights: {B(lights)} emergencyLights {B(emergencyLights)}  n2oBoost: {B(n2oBoost)} tankHealth: {tankHealth.ToString(System.Globalization.CultureInfo.InvariantCulture)} landingGears: {B(landingGears)}";

    static string B(bool b) => b ? "True" : "False";

    public bool Equals(NetworkObjectState? other) =>
        other is not null && engine == other.engine && flyMode == other.flyMode && jetEngine == other.jetEngine && lights == other.lights &&
        emergencyLights == other.emergencyLights && n2oBoost == other.n2oBoost && tankHealth == other.tankHealth && landingGears == other.landingGears;

    public override bool Equals(object? obj) => obj is NetworkObjectState s && Equals(s);

    /// <summary>
    /// Computed from mutable fields, so changing one while the object is a key in a hash-based
    /// collection makes it unfindable there.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(engine, flyMode, jetEngine, lights, emergencyLights, n2oBoost, tankHealth, landingGears);
}
