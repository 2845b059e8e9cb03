namespace Motorworld.Vehicles;

/// <summary>
/// A curve through keys with zero slope at every key (a smooth step between neighbours); the end values hold
/// outside the first and last key.
/// </summary>
public sealed class FlatKeyCurve
{
    (float time, float value)[] _keys;

    public FlatKeyCurve(params (float time, float value)[] keys) => _keys = Sorted(keys);

    public IReadOnlyList<(float time, float value)> keys => _keys;

    public void SetKeys((float time, float value)[] keys) => _keys = Sorted(keys);

    static (float, float)[] Sorted((float time, float value)[] keys) => [.. keys.OrderBy(k => k.time)];

    public float Evaluate(float t)
    {
        if (_keys.Length == 0) return 0f;
        if (float.IsNaN(t) || t <= _keys[0].time) return _keys[0].value;
        for (int i = 1; i < _keys.Length; i++)
        {
            (float t1, float y1) = _keys[i];
            if (t > t1) continue;
            (float t0, float y0) = _keys[i - 1];
            float s = (t - t0) / (t1 - t0);
            return y0 + (y1 - y0) * (3f * s * s - 2f * s * s * s);
        }
        return _keys[^1].value;
    }
}

/// <summary>Lift and drag coefficients of a wing section by angle of attack in degrees (0 to 180).</summary>
public sealed class WingCurves
{
    public string description = "";

    public FlatKeyCurve lift = new((0f, 0f), (16f, 1.1f), (20f, 0.6f), (135f, -1f), (160f, -0.6f), (164f, -1.1f), (180f, 0f));

    public FlatKeyCurve drag = new((0f, 0.025f), (90f, 1f), (180f, 0.025f));

    public float GetLiftAtAOA(float aoa) => lift.Evaluate(aoa);

    public float GetDragAtAOA(float aoa) => drag.Evaluate(aoa);

    public void SetLiftCurve((float time, float value)[] keys) => lift.SetKeys(keys);
}
