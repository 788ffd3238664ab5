using System.Diagnostics;
using System.Globalization;

namespace Vandra.Bench;

internal static class Measure
{
    /// <summary>Median over <paramref name="runs"/> of the time per iteration, in nanoseconds.</summary>
    public static double NsPerOp(Action<int> body, int iterations, int runs = 7)
    {
        // Warm up past tiered compilation (hot code is recompiled in the background after ~100 ms).
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 400) body(Math.Max(1, iterations / 10));
        var samples = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body(iterations);
            samples[r] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / iterations;
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }

    public static void Report(string what, double value, string unit, string target)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-58} {value,10:0.###} {unit,-6} (target {target})"));
    }
}
