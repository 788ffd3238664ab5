using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;

namespace Vandra.Bench;

/// <summary>
/// Micro-benchmarks run under BenchmarkDotNet in this process, with a short job (warm-up, then ten
/// iterations of a quarter second each) so a section finishes in under a minute; the summary table is
/// printed, the progress is not.
/// </summary>
internal static class Micro
{
    private static IConfig Config() => ManualConfig.CreateEmpty()
        .AddColumnProvider(DefaultColumnProviders.Instance)
        .AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1)
            .WithWarmupCount(6)
            .WithIterationCount(10)
            .WithIterationTime(TimeInterval.FromMilliseconds(250))
            .WithId("short"))
        .AddDiagnoser(MemoryDiagnoser.Default)
        .AddLogger(NullLogger.Instance)
        .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "vandra-bench", "BenchmarkDotNet"))
        .WithOptions(ConfigOptions.DisableLogFile);

    /// <summary>Runs the benchmarks of <typeparamref name="T"/> and prints the summary table.</summary>
    public static Summary Run<T>()
    {
        var summary = BenchmarkRunner.Run<T>(Config());
        MarkdownExporter.Console.ExportToLog(summary, ConsoleLogger.Default);
        foreach (var e in summary.ValidationErrors.Where(e => e.IsCritical)) Console.WriteLine("benchmark not run: " + e.Message);
        return summary;
    }

    /// <summary>Mean time of one benchmark method in nanoseconds (NaN when it did not run).</summary>
    public static double MeanNs(Summary summary, string method) =>
        summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics?.Mean ?? double.NaN;

    /// <summary>Bytes allocated per operation of one benchmark method (-1 when unknown).</summary>
    public static long AllocatedBytes(Summary summary, string method)
    {
        var r = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
        return r?.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? -1;
    }
}
