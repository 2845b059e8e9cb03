/*
 * Maps layer numbers 0 to 31 to names and to bit masks in which layer n is bit n. The name table
 * is built once and serves lookups both ways.
 */
namespace Motorworld.Platform.Core;

/// <summary>The 32 named layers and masks built from them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Ground = 15;
    public const int Traffic = 16;
    public const int Player = 19;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultMask = ~(1 << IgnoreRaycast);
    public const int AllMask = ~0;

    static readonly string[] _names = BuildNames();

    static string[] BuildNames()
    {
        var n = new string[32];
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        n[15] = "Ground";
        n[16] = "Traffic";
        n[19] = "Player";
        // Unnamed slots become empty strings, so LayerToName does not return null.
        for (int i = 0; i < 32; i++) n[i] ??= "";
        return n;
    }

    /// <summary>Layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // Without this check an empty name would match the first unnamed slot, 3.
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(_names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";

    /// <summary>
    /// "Ground" and "Player" give 32768 + 524288 = 557056; unknown names add nothing.
    /// </summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// The range check matters because C# shifts wrap at 32: layer 32 would test bit 0.
    /// </summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
