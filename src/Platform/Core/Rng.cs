using System.Numerics;

namespace Motorworld.Platform.Core;

/// <summary>A seeded random generator; each engine has its own and more can be made.</summary>
public sealed class Rng(int seed)
{
    Random _r = new(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void InitState(int newSeed) => _r = new Random(newSeed);

    /// <summary>Integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _r.Next(min, max);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_r.NextDouble() * (max - min);

    /// <summary>Fraction in [0, 1].</summary>
    public float value => (float)_r.NextDouble();

    public bool Chance(float p) => _r.NextDouble() < p;

    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
