namespace Motorworld.Platform.Audio;

/// <summary>
/// Sounds made in code for what has no recording. Loops (engine, siren, wind) join seamlessly, so a
/// looping source never clicks at the seam; the rest play once. The same arguments give the same samples.
/// </summary>
public static class SoundSynth
{
    /// <summary>Sample rate of generated clips.</summary>
    public const int Rate = 22050;

    /// <summary>The engine speed <see cref="Engine"/> clips are made at; pitch = rpm / this.</summary>
    public const float EngineReferenceRpm = 2000f;

    /// <summary>
    /// A looping engine note at <see cref="EngineReferenceRpm"/>: firing pulses of <paramref name="cylinders"/>
    /// cylinders (four-stroke) with a little roughness. Play it looped with <see cref="EnginePitch"/>.
    /// </summary>
    public static AudioClip Engine(int cylinders = 4, int seed = 1)
    {
        cylinders = Math.Clamp(cylinders, 1, 16);
        float firing = EngineReferenceRpm / 60f * cylinders / 2f;
        // A whole number of firing cycles, so the loop closes in phase.
        int cycles = (int)MathF.Round(firing * 1.2f);
        int n = (int)MathF.Round(cycles * Rate / firing);
        int overlap = Rate / 50;
        var s = new float[n + overlap];
        var rng = new Random(seed);
        float noise = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double phase = (double)i / n * cycles; // in firing cycles
            double p = phase - Math.Floor(phase);
            // Each firing is a sharp pulse that rings down; the half-rate term gives the uneven beat of real engines.
            double pulse = Math.Exp(-p * 7.0) * Math.Sin(2 * Math.PI * p * 3.0);
            double body = 0.55 * Math.Sin(2 * Math.PI * phase) + 0.25 * Math.Sin(2 * Math.PI * phase * 2 + 0.7) + 0.12 * Math.Sin(Math.PI * phase);
            noise = noise * 0.85f + (float)(rng.NextDouble() * 2 - 1) * 0.15f;
            s[i] = (float)(0.55 * pulse + 0.45 * body) + noise * 0.25f;
        }
        return AudioClip.Create($"Engine{cylinders}", Normalise(MakeLoop(s, overlap), 0.8f), Rate);
    }

    /// <summary>Pitch for an <see cref="Engine"/> clip at <paramref name="rpm"/>; idle speeds and below still turn over at 0.25.</summary>
    public static float EnginePitch(float rpm) => float.IsNaN(rpm) ? 0.25f : MathF.Max(0.25f, MathF.Abs(rpm) / EngineReferenceRpm);

    /// <summary>A car horn: two detuned reedy tones with a soft start and end.</summary>
    public static AudioClip Horn(float seconds = 0.6f, float low = 415f, float high = 495f)
    {
        int n = Samples(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double a = Reed(low * t) + Reed(high * t);
            s[i] = (float)(a * Envelope(i, n, 0.015, 0.06));
        }
        return AudioClip.Create("Horn", Normalise(s, 0.7f), Rate);
    }

    /// <summary>A looping two-second wail between <paramref name="low"/> and <paramref name="high"/> Hz.</summary>
    public static AudioClip Siren(float low = 650f, float high = 1350f, float period = 2f)
    {
        int n = Samples(period);
        var phase = new double[n];
        double acc = 0;
        for (int i = 0; i < n; i++)
        {
            double sweep = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
            acc += (low + (high - low) * sweep) / Rate;
            phase[i] = acc;
        }
        // Stretch the phase to whole cycles so the loop joins without a click.
        double k = Math.Round(acc) / acc;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double p = phase[i] * k;
            s[i] = (float)(0.8 * Math.Sin(2 * Math.PI * p) + 0.2 * Math.Sin(6 * Math.PI * p));
        }
        return AudioClip.Create("Siren", Normalise(s, 0.7f), Rate);
    }

    /// <summary>A short interface click.</summary>
    public static AudioClip Click()
    {
        int n = Samples(0.035f);
        var s = new float[n];
        var rng = new Random(7);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double decay = Math.Exp(-t * 180);
            s[i] = (float)(decay * (0.7 * Math.Sin(2 * Math.PI * 2200 * t) + 0.3 * (rng.NextDouble() * 2 - 1)));
        }
        return AudioClip.Create("Click", Normalise(s, 0.6f), Rate);
    }

    /// <summary>An explosion: a low thump under a roar of noise that darkens as it dies away.</summary>
    public static AudioClip Explosion(float seconds = 2.2f, int seed = 1)
    {
        int n = Samples(seconds);
        var s = new float[n];
        var rng = new Random(seed);
        double lp = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double white = rng.NextDouble() * 2 - 1;
            // The filter closes over time: bright crack first, rumble after.
            double cut = 0.02 + 0.5 * Math.Exp(-t * 6);
            lp += (white - lp) * cut;
            lp2 += (lp - lp2) * cut;
            double roar = lp2 * Math.Exp(-t * 2.2) * 3.0;
            double thump = Math.Sin(2 * Math.PI * (55 * t - 20 * t * t)) * Math.Exp(-t * 5);
            s[i] = (float)((roar + 0.9 * thump) * Envelope(i, n, 0.002, 0.2));
        }
        return AudioClip.Create("Explosion", Normalise(s, 0.9f), Rate);
    }

    /// <summary>A looping gusty wind of filtered noise.</summary>
    public static AudioClip Wind(float seconds = 4f, int seed = 1)
    {
        int n = Samples(seconds), overlap = Rate / 4;
        var s = new float[n + overlap];
        var rng = new Random(seed);
        double lp = 0, bp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double white = rng.NextDouble() * 2 - 1;
            // Gusts: the level and brightness swell twice per loop (periodic, so the loop stays seamless).
            double gust = 0.6 + 0.4 * Math.Sin(2 * Math.PI * 2 * i / n) * Math.Sin(2 * Math.PI * 3 * i / n + 1);
            lp += (white - lp) * (0.03 + 0.05 * gust);
            bp += (lp - bp) * 0.2;
            s[i] = (float)((lp - bp * 0.5) * gust);
        }
        return AudioClip.Create("Wind", Normalise(MakeLoop(s, overlap), 0.6f), Rate);
    }

    static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(MathF.Max(seconds, 0.001f) * Rate));

    /// <summary>A reedy tone: a few odd and even harmonics of the phase given in cycles.</summary>
    static double Reed(double cycles) =>
        Math.Sin(2 * Math.PI * cycles) + 0.5 * Math.Sin(4 * Math.PI * cycles) + 0.33 * Math.Sin(6 * Math.PI * cycles) + 0.2 * Math.Sin(10 * Math.PI * cycles);

    /// <summary>Linear fade in and out over the given seconds.</summary>
    static double Envelope(int i, int n, double attack, double release)
    {
        double t = (double)i / Rate, left = (double)(n - 1 - i) / Rate;
        return Math.Min(1.0, Math.Min(attack > 0 ? t / attack : 1.0, release > 0 ? left / release : 1.0));
    }

    /// <summary>
    /// Makes a seamless loop from a signal <paramref name="overlap"/> samples longer than the loop: the head fades
    /// in over the part that follows the loop's end, so the last sample leads straight into the first.
    /// </summary>
    static float[] MakeLoop(float[] x, int overlap)
    {
        int n = x.Length - overlap;
        var loop = new float[n];
        Array.Copy(x, loop, n);
        for (int i = 0; i < overlap; i++)
        {
            float t = i / (float)overlap;
            loop[i] = x[i] * t + x[n + i] * (1f - t);
        }
        return loop;
    }

    static float[] Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
