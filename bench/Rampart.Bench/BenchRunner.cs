using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Rampart.Engine.Core;

namespace Rampart.Bench;

/// <summary>The figures of one side of a measurement (a scenario or its anchor).</summary>
public sealed record BenchSide(string Name, int Objects, int Frames, double MedianMs, double MeanMs, double P99Ms, double BytesPerFrame, double[]? PhaseMs, double WarmupSeconds, bool Settled);

/// <summary>One measured scenario and, when it has one, its anchor: the ratio of their medians and its spread over the run.</summary>
public sealed record BenchResult(BenchSide Scenario, BenchSide? Anchor, double? Ratio, double SpreadLow, double SpreadHigh, BenchGoal? Goal, IReadOnlyList<(string Name, double Value)> Figures)
{
    /// <summary>Null without a goal; otherwise whether every bound of the goal holds.</summary>
    public bool? GoalMet
    {
        get
        {
            if (Goal is not BenchGoal g) return null;
            bool ok = true;
            if (g.MaxMs is double ms) ok &= Scenario.MedianMs <= ms;
            if (g.MaxRatio is double r) ok &= Ratio is double ratio && ratio <= r;
            if (g.MaxBytes is double b) ok &= Scenario.BytesPerFrame <= b;
            return ok;
        }
    }
}

/// <summary>
/// Finds the scenarios by reflection and measures them one at a time. Each scenario and its anchor are warmed up by
/// time (at least a second, and until the mean frame of the last quarter second stops moving), then measured frame
/// for frame in turn (A B A B ...), so that drift of the machine lands on both; the ratio of their medians is reported
/// with its spread (the lowest and highest ratio of the run's eight consecutive blocks).
/// </summary>
public static class BenchRunner
{
    /// <summary>Shortest warm-up, seconds of frames of the scenario and its anchor together.</summary>
    public const double MinWarmupSeconds = 1.0;

    /// <summary>Longest warm-up; a scenario still unsettled after it is marked so in the table.</summary>
    public const double MaxWarmupSeconds = 8.0;

    /// <summary>The mean of a window of the warm-up counts as settled within this fraction of the one before.</summary>
    public const double SettledWithin = 0.03;

    private const double WindowSeconds = 0.25;
    private const double MinMeasureSeconds = 2.0;
    private const double MaxMeasureSeconds = 10.0;
    private const int MinMeasuredFrames = 24;
    private const int Blocks = 8;

    /// <summary>Every scenario in the assembly whose name contains the filter (any case), in name order.</summary>
    public static List<IBenchScenario> Discover(Assembly assembly, string? filter)
    {
        var found = new List<IBenchScenario>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || type.GetConstructor(Type.EmptyTypes) == null) continue;
            // A set's own private scenarios (an anchor, one size of a workload) come through the set, not on their own.
            if (type.IsNested && !type.IsNestedPublic) continue;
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

    /// <summary>Sets a scenario and its anchor up, warms them, measures them in turn, and disposes of the anchor.</summary>
    public static BenchResult Measure(IBenchScenario scenario)
    {
        var anchor = scenario.Anchor;
        try
        {
            scenario.Setup();
            anchor?.Setup();
            var sides = anchor == null ? new[] { new Side(scenario) } : new[] { new Side(scenario), new Side(anchor) };
            WarmUp(sides);
            Run(sides);
            var a = sides[0].Summary();
            var b = anchor != null ? sides[1].Summary() : null;
            double? ratio = b != null && b.MedianMs > 0 ? a.MedianMs / b.MedianMs : null;
            var (low, high) = anchor != null ? BlockRatios(sides[0], sides[1]) : BlockSpread(sides[0]);
            var figures = new List<(string, double)>(scenario.Figures());
            return new BenchResult(a, b, ratio, low, high, scenario.Goal, figures);
        }
        finally
        {
            anchor?.Dispose();
        }
    }

    /// <summary>Frames of every side in turn until each has run a second and the minimum of frames, and its mean has settled.</summary>
    private static void WarmUp(Side[] sides)
    {
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            for (int i = 0; i < sides.Length; i++) sides[i].WarmFrame();
            double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            bool done = elapsed >= MinWarmupSeconds;
            foreach (var s in sides) done &= s.WarmFrames >= s.Scenario.WarmupFrames && s.Settled;
            if (done || elapsed >= MaxWarmupSeconds)
            {
                foreach (var s in sides) s.WarmupSeconds = elapsed;
                return;
            }
        }
    }

    private static void Run(Side[] sides)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            for (int i = 0; i < sides.Length; i++) sides[i].MeasuredFrame();
            double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            int frames = sides[0].Ticks.Count;
            if (frames >= MinMeasuredFrames && ((frames >= sides[0].Scenario.MeasuredFrames && elapsed >= MinMeasureSeconds) || elapsed >= MaxMeasureSeconds)) return;
        }
    }

    /// <summary>Lowest and highest ratio of medians over consecutive blocks of the paired frames.</summary>
    private static (double, double) BlockRatios(Side a, Side b)
    {
        int n = Math.Min(a.Ticks.Count, b.Ticks.Count);
        int size = Math.Max(1, n / Blocks);
        double low = double.MaxValue, high = double.MinValue;
        for (int from = 0; from + size <= n; from += size)
        {
            double ratio = Median(a.Ticks, from, size) / Math.Max(1e-9, Median(b.Ticks, from, size));
            low = Math.Min(low, ratio);
            high = Math.Max(high, ratio);
        }
        return (low, high);
    }

    /// <summary>Without an anchor: the lowest and highest block median as a fraction of the whole run's median.</summary>
    private static (double, double) BlockSpread(Side a)
    {
        int n = a.Ticks.Count;
        int size = Math.Max(1, n / Blocks);
        double whole = Math.Max(1e-9, Median(a.Ticks, 0, n));
        double low = double.MaxValue, high = double.MinValue;
        for (int from = 0; from + size <= n; from += size)
        {
            double m = Median(a.Ticks, from, size) / whole;
            low = Math.Min(low, m);
            high = Math.Max(high, m);
        }
        return (low, high);
    }

    private static double Median(List<long> ticks, int from, int count)
    {
        var part = ticks.GetRange(from, count);
        part.Sort();
        return count % 2 == 1 ? part[count / 2] : (part[count / 2 - 1] + part[count / 2]) / 2.0;
    }

    /// <summary>One side of a measurement: its scenario and what its frames cost.</summary>
    private sealed class Side(IBenchScenario scenario)
    {
        private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;
        private readonly List<double> _windows = new();
        private long _windowStart = Stopwatch.GetTimestamp();
        private long _windowTicks;
        private int _windowFrames;
        private long _bytes;
        private readonly double[] _phases = new double[FrameTimings.PhaseCount];

        public IBenchScenario Scenario { get; } = scenario;
        public List<long> Ticks { get; } = new();
        public int WarmFrames { get; private set; }
        public double WarmupSeconds { get; set; }

        /// <summary>The last two windows' means lie within <see cref="SettledWithin"/> of each other.</summary>
        public bool Settled => _windows.Count >= 2 && Math.Abs(_windows[^1] - _windows[^2]) <= SettledWithin * Math.Max(_windows[^1], 1e-9);

        public void WarmFrame()
        {
            Scenario.BeforeFrame();
            long t0 = Stopwatch.GetTimestamp();
            Scenario.Frame();
            long t1 = Stopwatch.GetTimestamp();
            WarmFrames++;
            _windowTicks += t1 - t0;
            _windowFrames++;
            if ((t1 - _windowStart) * TicksToMs >= WindowSeconds * 1000.0)
            {
                _windows.Add(_windowTicks * TicksToMs / _windowFrames);
                _windowTicks = 0;
                _windowFrames = 0;
                _windowStart = t1;
            }
        }

        public void MeasuredFrame()
        {
            Scenario.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Scenario.Frame();
            long t1 = Stopwatch.GetTimestamp();
            _bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Ticks.Add(t1 - t0);
            if (Scenario.Runtime is Runtime runtime)
                for (int i = 0; i < _phases.Length; i++) _phases[i] += runtime.Timings[(FramePhase)i];
        }

        public BenchSide Summary()
        {
            int n = Math.Max(1, Ticks.Count);
            var sorted = new List<long>(Ticks);
            sorted.Sort();
            double sum = 0;
            foreach (var t in sorted) sum += t;
            int p99 = Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1);
            double[]? phases = null;
            if (Scenario.Runtime != null)
            {
                phases = new double[_phases.Length];
                for (int i = 0; i < phases.Length; i++) phases[i] = _phases[i] / n;
            }
            return new BenchSide(Scenario.Name, Scenario.Objects, Ticks.Count, Median(Ticks, 0, Ticks.Count) * TicksToMs, sum / n * TicksToMs,
                sorted[Math.Max(0, p99)] * TicksToMs, _bytes / (double)n, phases, WarmupSeconds, Settled);
        }
    }

    // The table.

    public static void PrintHeader(TextWriter output)
    {
        output.WriteLine($"{"scenario",-46} {"objects",7} {"median ms",10} {"p99 ms",9} {"bytes/frame",11} {"anchor ms",10} {"ratio",7} {"spread",13}  goal");
        output.WriteLine(new string('-', 140));
    }

    public static void PrintRow(TextWriter output, BenchResult r)
    {
        var s = r.Scenario;
        string name = s.Settled ? s.Name : s.Name + " (unsettled)";
        string anchor = r.Anchor != null ? F(r.Anchor.MedianMs, "F4") : "";
        string ratio = r.Ratio is double q ? F(q, "F3") : "";
        string spread = r.Anchor != null ? $"{F(r.SpreadLow, "F3")}-{F(r.SpreadHigh, "F3")}" : $"{F((r.SpreadLow - 1) * 100, "+0.0;-0.0")}%..{F((r.SpreadHigh - 1) * 100, "+0.0;-0.0")}%";
        output.WriteLine($"{name,-46} {s.Objects,7} {F(s.MedianMs, "F4"),10} {F(s.P99Ms, "F4"),9} {F(s.BytesPerFrame, "F1"),11} {anchor,10} {ratio,7} {spread,13}  {Goal(r)}");
        if (r.Anchor != null) output.WriteLine($"  anchor: {r.Anchor.Name} ({F(r.Anchor.BytesPerFrame, "F1")} bytes/frame, {r.Anchor.Frames} frames each, warmed {F(s.WarmupSeconds, "F1")} s)");
        foreach (var (figure, value) in r.Figures) output.WriteLine($"  {figure}: {F(value, "0.###")}");
    }

    private static string Goal(BenchResult r)
    {
        if (r.Goal is not BenchGoal g) return "";
        var parts = new List<string>();
        if (g.MaxMs is double ms) parts.Add($"<= {F(ms, "0.###")} ms");
        if (g.MaxRatio is double q) parts.Add($"<= {F(q, "0.###")}x anchor");
        if (g.MaxBytes is double b) parts.Add($"<= {F(b, "0.#")} B");
        return string.Join(", ", parts) + (r.GoalMet == true ? "  met" : "  MISSED");
    }

    /// <summary>The per-phase times of the scenarios that run on a runtime, mean milliseconds per measured frame.</summary>
    public static void PrintPhases(TextWriter output, IReadOnlyList<BenchResult> results)
    {
        bool any = false;
        foreach (var r in results) any |= r.Scenario.PhaseMs != null || r.Anchor?.PhaseMs != null;
        if (!any) return;
        output.WriteLine();
        output.WriteLine("phases of the runtime's frames (mean ms)");
        var header = $"{"scenario",-46}";
        for (int i = 0; i < FrameTimings.PhaseCount; i++) header += $" {((FramePhase)i).ToString().ToLowerInvariant(),10}";
        output.WriteLine(header);
        output.WriteLine(new string('-', 46 + 11 * FrameTimings.PhaseCount));
        foreach (var r in results)
        {
            Phases(output, r.Scenario);
            if (r.Anchor != null) Phases(output, r.Anchor);
        }
    }

    private static void Phases(TextWriter output, BenchSide side)
    {
        if (side.PhaseMs == null) return;
        var line = $"{side.Name,-46}";
        foreach (var ms in side.PhaseMs) line += $" {F(ms, "F4"),10}";
        output.WriteLine(line);
    }

    private static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
