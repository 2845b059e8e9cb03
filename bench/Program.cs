using System.Diagnostics;
using System.Reflection;

namespace Motorworld.Bench;

/// <summary>
/// Runs the benchmark cases: every non-abstract <see cref="BenchCase"/> in this assembly, or those whose
/// name contains one of the arguments. Each case prints its cost as a ratio measured within this run.
/// </summary>
public static class Program
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

    public static int Main(string[] args)
    {
        List<BenchCase> cases = [.. typeof(Program).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(BenchCase)) && !t.IsAbstract)
            .Select(t => (BenchCase)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Order).ThenBy(c => c.Name, StringComparer.Ordinal)];
        if (args.Contains("--list"))
        {
            foreach (BenchCase c in cases) Console.WriteLine(c.Name);
            return 0;
        }
        string[] filters = [.. args.Where(a => !a.StartsWith("--", StringComparison.Ordinal))];
        List<BenchCase> run = [.. cases.Where(c => filters.Length == 0 || filters.Any(f => c.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))];
        if (run.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark matches '{string.Join(' ', filters)}'. Cases: {string.Join(", ", cases.Select(c => c.Name))}");
            return 2;
        }
        int failed = 0;
        foreach (BenchCase c in run)
        {
            try
            {
                BenchResult r = c.Run();
                if (double.IsNaN(r.Ratio))
                {
                    Console.WriteLine($"{c.Name}: {r.Summary}");
                    continue;
                }
                string goal = r.Goal is double g ? (r.Ratio <= g ? $" (goal under {g}: met)" : $" (goal under {g}: MISSED)") : "";
                Console.WriteLine($"{c.Name}: {r.Summary}; ratio {r.Ratio:0.0000}{goal}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failed++;
                Console.WriteLine($"{c.Name}: failed: {e.Message}");
            }
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Milliseconds and bytes allocated (on the calling thread) per call of <paramref name="frame"/>, after a warm-up.</summary>
    public static FrameMeasure Measure(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        return new FrameMeasure(ms, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
    }
}

/// <summary>One benchmark; add a subclass in its own file to add a case.</summary>
public abstract class BenchCase
{
    public abstract string Name { get; }

    /// <summary>Cases run by ascending order, then by name.</summary>
    public virtual int Order => 100;

    public abstract BenchResult Run();
}

/// <summary>What a case measured: a ratio (lower is better unless the case says otherwise) and a readable line.</summary>
public sealed record BenchResult(double Ratio, string Summary, double? Goal = null)
{
    /// <summary>A frame cost against the 16.7 ms budget of a 60 Hz frame, with the bytes a frame allocates.</summary>
    public static BenchResult FrameCost(FrameMeasure m, double? goal = null, string? detail = null) =>
        new(m.Milliseconds / Program.FrameBudgetMs,
            $"{m.Milliseconds:0.000} ms per frame of the {Program.FrameBudgetMs:0.0} ms budget{detail}, {m.BytesPerFrame:0} bytes allocated per frame", goal);
}

/// <summary>Cost of one frame: milliseconds and bytes allocated, averaged over the measured frames.</summary>
public readonly record struct FrameMeasure(double Milliseconds, double BytesPerFrame);
