using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Rampart.Bench;

/// <summary>One measured scenario: mean and 99th-percentile frame cost, and bytes allocated per frame.</summary>
public readonly record struct BenchResult(string Name, int Objects, int Frames, double MeanMs, double P99Ms, double BytesPerFrame);

/// <summary>Finds the scenarios by reflection, runs them one at a time and prints the table.</summary>
public static class BenchRunner
{
    /// <summary>Every scenario in the assembly whose name contains the filter (any case), in name order.</summary>
    public static List<IBenchScenario> Discover(Assembly assembly, string? filter)
    {
        var found = new List<IBenchScenario>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || type.GetConstructor(Type.EmptyTypes) == null) continue;
            if (typeof(IBenchScenario).IsAssignableFrom(type)) found.Add((IBenchScenario)Activator.CreateInstance(type)!);
            else if (typeof(IBenchScenarioSet).IsAssignableFrom(type)) found.AddRange(((IBenchScenarioSet)Activator.CreateInstance(type)!).Scenarios());
        }
        found.RemoveAll(s =>
        {
            bool drop = filter != null && !s.Name.Contains(filter, StringComparison.OrdinalIgnoreCase);
            if (drop) s.Dispose();
            return drop;
        });
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return found;
    }

    /// <summary>Sets a scenario up, warms it, and measures its frames.</summary>
    public static BenchResult Measure(IBenchScenario scenario)
    {
        scenario.Setup();
        for (int i = 0; i < scenario.WarmupFrames; i++) scenario.Frame();
        int frames = Math.Max(1, scenario.MeasuredFrames);
        var ticks = new long[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            scenario.Frame();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(ticks);
        double toMs = 1000.0 / Stopwatch.Frequency;
        double sum = 0;
        foreach (var t in ticks) sum += t;
        int p99 = Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1);
        return new BenchResult(scenario.Name, scenario.Objects, frames, sum / frames * toMs, ticks[p99] * toMs, allocated / (double)frames);
    }

    public static void PrintHeader(TextWriter output)
    {
        output.WriteLine($"{"scenario",-40} {"objects",9} {"mean ms",9} {"p99 ms",9} {"bytes/frame",12}");
        output.WriteLine(new string('-', 83));
    }

    public static void PrintRow(TextWriter output, BenchResult r) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Name,-40} {r.Objects,9} {r.MeanMs,9:F4} {r.P99Ms,9:F4} {r.BytesPerFrame,12:F1}"));
}
