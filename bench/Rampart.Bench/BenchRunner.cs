using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Rampart.Engine.Core;

namespace Rampart.Bench;

/// <summary>The figures of one side of a measurement (a scenario or its anchor).</summary>
/// <param name="LongestPauseMs">Longest time the collector held one measured frame.</param>
/// <param name="Collections">Measured frames in which the collector ran.</param>
/// <param name="LongestPauseKind">Of the longest pause: the generation collected and the bytes it promoted, or "" without one.</param>
/// <param name="BytesPerFrame">Bytes allocated per frame on every thread, counted over frames of this side alone after the measurement.</param>
/// <param name="MainThreadBytesPerFrame">Of those, the bytes allocated on the thread that runs the frames.</param>
/// <param name="AllocatingFrames">Of the counted frames, how many allocated on that thread, and the most one of them did: a growth once among steady frames, or every frame.</param>
/// <param name="PhaseMs">Mean per-phase milliseconds of the runtime's frames, or null.</param>
/// <param name="PhaseMedianMs">Median per-phase milliseconds of the runtime's frames, or null.</param>
/// <param name="SlowPhaseMs">Mean per-phase milliseconds of the slowest hundredth of the frames (those at or above the p99), or null: where the tail's time goes.</param>
public sealed record BenchSide(string Name, int Objects, int Frames, double MedianMs, double MeanMs, double P99Ms, double LongestPauseMs, int Collections,
    string LongestPauseKind, double BytesPerFrame, double MainThreadBytesPerFrame, (int Frames, int Of, long MostBytes) AllocatingFrames, double[]? PhaseMs, double[]? PhaseMedianMs, double[]? SlowPhaseMs, double WarmupSeconds, bool Settled)
{
    /// <summary>Median milliseconds of one phase of the runtime's frames (0 without a runtime).</summary>
    public double PhaseMedian(FramePhase phase) => PhaseMedianMs?[(int)phase] ?? 0;
}

/// <summary>One measured scenario and, when it has one, its anchor: the ratio of their medians and its spread over the run, and every goal checked.</summary>
public sealed record BenchResult(BenchSide Scenario, BenchSide? Anchor, double? Ratio, double SpreadLow, double SpreadHigh, bool SpreadSettled, double MeasureSeconds,
    IReadOnlyList<BenchCheck> Checks, IReadOnlyList<(string Name, double Value)> Figures)
{
    /// <summary>Null without a goal; otherwise whether every goal holds.</summary>
    public bool? GoalMet => Checks.Count == 0 ? null : Checks.All(c => c.Met);
}

/// <summary>
/// Finds the scenarios by reflection and measures them one at a time. Each scenario and its anchor are warmed up by
/// time (at least a second, and until the mean frame of the last quarter second stops moving), then measured frame
/// for frame in turn (A B A B ..., or a few frames a turn where a scenario asks), so that drift of the machine lands on
/// both, until the spread settles: the ratio of
/// their medians is reported with its spread (the lowest and highest ratio of the run's eight consecutive blocks), and
/// the run goes on until that spread is within <see cref="SettledSpread"/> of the ratio (or the scenario's longest
/// measurement is up, and the table says so). Each frame is timed whole, with the time the collector held it. Then
/// each side runs alone for a moment to count the bytes its frames allocate on every thread.
/// </summary>
public static class BenchRunner
{
    /// <summary>Shortest warm-up, seconds of frames of the scenario and its anchor together.</summary>
    public const double MinWarmupSeconds = 1.0;

    /// <summary>Longest warm-up; a scenario still unsettled after it is marked so in the table.</summary>
    public const double MaxWarmupSeconds = 8.0;

    /// <summary>The mean of a window of the warm-up counts as settled within this fraction of the one before.</summary>
    public const double SettledWithin = 0.03;

    /// <summary>The measurement counts as settled once its blocks' ratios (or medians) lie within this fraction of the whole run's.</summary>
    public const double SettledSpread = 0.10;

    private const double WindowSeconds = 0.25;
    // A window's mean is of a few frames at least, however long they are (a round of the window's frames is 50 ms).
    private const int MinWindowFrames = 8;
    private const double MinMeasureSeconds = 2.0;
    private const double SpreadCheckSeconds = 0.5;
    private const int MinMeasuredFrames = 24;
    private const int Blocks = 8;
    private const double CountingSeconds = 1.0;
    private const int MinCountedFrames = 3;
    private const double SeekCollectionSeconds = 30.0;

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

    /// <summary>Sets a scenario and its anchor up, warms them, measures them in turn, counts their bytes, and disposes of the anchor.</summary>
    public static BenchResult Measure(IBenchScenario scenario)
    {
        var anchor = scenario.Anchor;
        try
        {
            scenario.Setup();
            anchor?.Setup();
            var sides = anchor == null ? new[] { new Side(scenario) } : new[] { new Side(scenario), new Side(anchor) };
            WarmUp(sides);
            double seconds = Run(sides, out bool spreadSettled);
            // A pause goal over frames in which no collection ran would hold whatever the collector does: play on
            // until one runs, and weigh that one.
            if (scenario.Goal?.MaxPauseMs is > 0 && sides[0].Collections == 0) sides[0].SeekCollection(SeekCollectionSeconds);
            foreach (var side in sides) side.CountBytes();
            var a = sides[0].Summary();
            var b = anchor != null ? sides[1].Summary() : null;
            double? ratio = b != null && b.MedianMs > 0 ? a.MedianMs / b.MedianMs : null;
            var (low, high) = Spread(sides);
            var figures = new List<(string, double)>(scenario.Figures());
            if (anchor != null) foreach (var (name, value) in anchor.Figures()) figures.Add(("the anchor's " + name.TrimStart(), value));
            var checks = GoalChecks(scenario.Goal, a, ratio);
            checks.AddRange(scenario.Checks(a, b));
            return new BenchResult(a, b, ratio, low, high, spreadSettled, seconds, checks, figures);
        }
        finally
        {
            anchor?.Dispose();
        }
    }

    /// <summary>The bounds of a goal as checks, in the order the table prints them.</summary>
    private static List<BenchCheck> GoalChecks(BenchGoal? goal, BenchSide s, double? ratio)
    {
        var checks = new List<BenchCheck>();
        if (goal is not BenchGoal g) return checks;
        if (g.MaxMs is double ms) checks.Add(new("median", s.MedianMs, ms, " ms"));
        if (g.MaxP99Ms is double p99) checks.Add(new("p99", s.P99Ms, p99, " ms"));
        if (g.MaxPauseMs is double pause) checks.Add(new("longest collection pause", s.LongestPauseMs, pause, " ms"));
        // Without a ratio (no anchor, or an anchor that took no time) the bound cannot be met.
        if (g.MaxRatio is double r) checks.Add(new("ratio to the anchor", ratio ?? double.PositiveInfinity, r, "x"));
        if (g.MaxShare is double share) checks.Add(new("share of the frame", ratio is double q ? (1 - 1 / q) * 100 : double.PositiveInfinity, share * 100, " %"));
        if (g.MaxBytes is double bytes) checks.Add(new("bytes/frame", s.BytesPerFrame, bytes, " B"));
        return checks;
    }

    /// <summary>Frames of every side in turn until each has run a second and the minimum of frames, and its mean has settled.</summary>
    private static void WarmUp(Side[] sides)
    {
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            for (int i = 0; i < sides.Length; i++)
                for (int f = 0; f < sides[0].Scenario.FramesPerTurn; f++) sides[i].WarmFrame();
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

    /// <summary>The measured frames, in turn, until the minimum of frames and time is run and the spread has settled (or the longest measurement is up). Returns the seconds it took.</summary>
    private static double Run(Side[] sides, out bool spreadSettled)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long start = Stopwatch.GetTimestamp();
        double nextCheck = 0;
        double longest = Math.Max(MinMeasureSeconds, sides[0].Scenario.MaxMeasureSeconds);
        while (true)
        {
            for (int i = 0; i < sides.Length; i++)
                for (int f = 0; f < sides[0].Scenario.FramesPerTurn; f++) sides[i].MeasuredFrame();
            double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            int frames = sides[0].Ticks.Count;
            if (frames < MinMeasuredFrames) continue;
            bool enough = frames >= sides[0].Scenario.MeasuredFrames && elapsed >= MinMeasureSeconds;
            if (enough && elapsed >= nextCheck)
            {
                nextCheck = elapsed + SpreadCheckSeconds;
                var (low, high) = Spread(sides);
                double whole = sides.Length == 2 ? Median(sides[0].Ticks, 0, frames) / Math.Max(1e-9, Median(sides[1].Ticks, 0, frames)) : 1.0;
                spreadSettled = high - low <= SettledSpread * whole;
                if (spreadSettled) return elapsed;
            }
            if (elapsed >= longest)
            {
                var (low, high) = Spread(sides);
                double whole = sides.Length == 2 ? Median(sides[0].Ticks, 0, frames) / Math.Max(1e-9, Median(sides[1].Ticks, 0, frames)) : 1.0;
                spreadSettled = high - low <= SettledSpread * whole;
                return elapsed;
            }
        }
    }

    private static (double, double) Spread(Side[] sides) => sides.Length == 2 ? BlockRatios(sides[0], sides[1]) : BlockSpread(sides[0]);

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
        if (count == 0) return 0;
        var part = ticks.GetRange(from, count);
        part.Sort();
        return count % 2 == 1 ? part[count / 2] : (part[count / 2 - 1] + part[count / 2]) / 2.0;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = new List<double>(values);
        sorted.Sort();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }

    /// <summary>One side of a measurement: its scenario and what its frames cost.</summary>
    private sealed class Side(IBenchScenario scenario)
    {
        private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;
        private readonly List<double> _windows = new();
        private long _windowStart = Stopwatch.GetTimestamp();
        private long _windowTicks;
        private int _windowFrames;
        private double _bytesPerFrame, _mainBytesPerFrame;
        private (int Frames, int Of, long MostBytes) _allocating;
        private double _longestPauseMs;
        private string _longestPauseKind = "";
        private int _collections;
        private readonly List<double>[] _phases = Enumerable.Range(0, FrameTimings.PhaseCount).Select(_ => new List<double>()).ToArray();

        public IBenchScenario Scenario { get; } = scenario;
        public List<long> Ticks { get; } = new();
        public int WarmFrames { get; private set; }
        public double WarmupSeconds { get; set; }

        /// <summary>The last two windows' means lie within <see cref="SettledWithin"/> of each other.</summary>
        public bool Settled => _windows.Count >= 2 && Math.Abs(_windows[^1] - _windows[^2]) <= SettledWithin * Math.Max(_windows[^1], 1e-9);

        public void WarmFrame()
        {
            long t0 = Stopwatch.GetTimestamp();
            Scenario.Frame();
            long t1 = Stopwatch.GetTimestamp();
            WarmFrames++;
            _windowTicks += t1 - t0;
            _windowFrames++;
            if ((t1 - _windowStart) * TicksToMs >= WindowSeconds * 1000.0 && _windowFrames >= MinWindowFrames)
            {
                _windows.Add(_windowTicks * TicksToMs / _windowFrames);
                _windowTicks = 0;
                _windowFrames = 0;
                _windowStart = t1;
            }
        }

        public int Collections => _collections;

        /// <summary>What the collector's last run was: its generation, the bytes it promoted and the heap after it.</summary>
        private static string LastCollection()
        {
            var last = GC.GetGCMemoryInfo(GCKind.Any);
            return $"generation {last.Generation}{(last.Concurrent ? " (background)" : "")}, {last.PromotedBytes / 1024.0:F0} KB promoted, heap {last.HeapSizeBytes / (1024.0 * 1024.0):F1} MB";
        }

        /// <summary>
        /// Runs frames (untimed) until the collector runs inside one, at most <paramref name="seconds"/>, and takes that
        /// frame's pause as the longest: for a side whose measured frames saw no collection.
        /// </summary>
        public void SeekCollection(double seconds)
        {
            long start = Stopwatch.GetTimestamp();
            int frames = 0;
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
            {
                var paused = GC.GetTotalPauseDuration();
                int collections = GC.CollectionCount(0);
                Scenario.Frame();
                frames++;
                if (GC.CollectionCount(0) == collections) continue;
                _longestPauseMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                _longestPauseKind = LastCollection() + $"; none ran in the measured frames, this one {frames} frames after them";
                return;
            }
            _longestPauseKind = $"none ran in the measured frames, nor in {frames} frames ({seconds:F0} s) after them";
        }

        public void MeasuredFrame()
        {
            var paused = GC.GetTotalPauseDuration();
            int collections = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            Scenario.Frame();
            long t1 = Stopwatch.GetTimestamp();
            Ticks.Add(t1 - t0);
            if (GC.CollectionCount(0) != collections)
            {
                _collections++;
                double pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                if (pause > _longestPauseMs)
                {
                    _longestPauseMs = pause;
                    _longestPauseKind = LastCollection();
                }
            }
            if (Scenario.Runtime is Runtime runtime)
                for (int i = 0; i < _phases.Length; i++) _phases[i].Add(runtime.Timings[(FramePhase)i]);
        }

        /// <summary>Frames of this side alone (at least a second), and the bytes allocated on every thread meanwhile, what they handed to other threads included.</summary>
        public void CountBytes()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Scenario.Settle();
            long before = GC.GetTotalAllocatedBytes(precise: true), mine = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            int frames = 0, allocating = 0;
            long most = 0, last = mine;
            while (frames < MinCountedFrames || Stopwatch.GetElapsedTime(start).TotalSeconds < CountingSeconds)
            {
                Scenario.Frame();
                frames++;
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (now != last) allocating++;
                most = Math.Max(most, now - last);
                last = now;
            }
            _allocating = (allocating, frames, most);
            _mainBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - mine) / (double)frames;
            Scenario.Settle();
            _bytesPerFrame = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)frames;
        }

        public BenchSide Summary()
        {
            int n = Math.Max(1, Ticks.Count);
            var sorted = new List<long>(Ticks);
            sorted.Sort();
            double sum = 0;
            foreach (var t in sorted) sum += t;
            int p99 = Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1);
            double[]? phases = null, medians = null, slow = null;
            if (Scenario.Runtime != null)
            {
                phases = new double[_phases.Length];
                medians = new double[_phases.Length];
                slow = new double[_phases.Length];
                long tail = sorted.Count == 0 ? 0 : sorted[Math.Max(0, p99)];
                for (int i = 0; i < phases.Length; i++)
                {
                    phases[i] = _phases[i].Count == 0 ? 0 : _phases[i].Average();
                    medians[i] = Median(_phases[i]);
                    double sumSlow = 0;
                    int slowFrames = 0;
                    for (int f = 0; f < Ticks.Count && f < _phases[i].Count; f++)
                    {
                        if (Ticks[f] < tail) continue;
                        sumSlow += _phases[i][f];
                        slowFrames++;
                    }
                    slow[i] = slowFrames == 0 ? 0 : sumSlow / slowFrames;
                }
            }
            return new BenchSide(Scenario.Name, Scenario.Objects, Ticks.Count, Median(Ticks, 0, Ticks.Count) * TicksToMs, sum / n * TicksToMs,
                sorted[Math.Max(0, p99)] * TicksToMs, _longestPauseMs, _collections, _longestPauseKind, _bytesPerFrame, _mainBytesPerFrame, _allocating, phases, medians, slow, WarmupSeconds, Settled);
        }
    }

    // The table.

    public static void PrintHeader(TextWriter output)
    {
        output.WriteLine($"{"scenario",-52} {"objects",7} {"median ms",10} {"p99 ms",9} {"pause ms",9} {"bytes/frame",11} {"anchor ms",10} {"ratio",7} {"spread",13}  goals");
        output.WriteLine(new string('-', 150));
    }

    public static void PrintRow(TextWriter output, BenchResult r)
    {
        var s = r.Scenario;
        string name = s.Name + (s.Settled ? "" : " (warm-up unsettled)") + (r.SpreadSettled ? "" : " (spread unsettled)");
        string anchor = r.Anchor != null ? F(r.Anchor.MedianMs, "F4") : "";
        string ratio = r.Ratio is double q ? F(q, "F3") : "";
        string spread = r.Anchor != null ? $"{F(r.SpreadLow, "F3")}-{F(r.SpreadHigh, "F3")}" : $"{F((r.SpreadLow - 1) * 100, "+0.0;-0.0")}%..{F((r.SpreadHigh - 1) * 100, "+0.0;-0.0")}%";
        string goals = r.GoalMet switch { null => "", true => "met", false => $"{r.Checks.Count(c => !c.Met)} MISSED" };
        output.WriteLine($"{name,-52} {s.Objects,7} {F(s.MedianMs, "F4"),10} {F(s.P99Ms, "F4"),9} {F(s.LongestPauseMs, "F3"),9} {F(s.BytesPerFrame, "F1"),11} {anchor,10} {ratio,7} {spread,13}  {goals}");
        output.WriteLine($"  {s.Frames} frames{(r.Anchor != null ? " each" : "")} in {F(r.MeasureSeconds, "F1")} s, warmed {F(s.WarmupSeconds, "F1")} s, {s.Collections} collection(s) inside its frames, {F(s.MainThreadBytesPerFrame, "F1")} bytes/frame on the frames' own thread{Allocating(s)}");
        if (s.LongestPauseKind.Length > 0) output.WriteLine($"  longest pause: {s.LongestPauseKind}");
        if (r.Anchor is { } a)
            output.WriteLine($"  anchor: {a.Name} (p99 {F(a.P99Ms, "F4")} ms, pause {F(a.LongestPauseMs, "F3")} ms, {F(a.BytesPerFrame, "F1")} bytes/frame)");
        foreach (var c in r.Checks) output.WriteLine($"  goal {c.Name} <= {F(c.Max, "0.###")}{c.Unit}: {F(c.Value, "0.####")}{c.Unit}  {(c.Met ? "met" : "MISSED")}");
        foreach (var (figure, value) in r.Figures) output.WriteLine($"  {figure}: {F(value, "0.###")}");
    }

    /// <summary>Every goal missed in the run, one line each; an empty list when every goal was met.</summary>
    public static void PrintMissed(TextWriter output, IReadOnlyList<BenchResult> results)
    {
        int goals = results.Sum(r => r.Checks.Count);
        var missed = results.SelectMany(r => r.Checks.Where(c => !c.Met).Select(c => (r.Scenario.Name, c))).ToList();
        output.WriteLine();
        if (missed.Count == 0)
        {
            output.WriteLine($"every goal met ({goals} checked)");
            return;
        }
        output.WriteLine($"{missed.Count} of {goals} goals missed:");
        foreach (var (scenario, c) in missed) output.WriteLine($"  {scenario}: {c.Name} {F(c.Value, "0.####")}{c.Unit}, goal <= {F(c.Max, "0.###")}{c.Unit}");
    }

    /// <summary>The per-phase times of the scenarios that run on a runtime, mean milliseconds per measured frame.</summary>
    public static void PrintPhases(TextWriter output, IReadOnlyList<BenchResult> results)
    {
        bool any = false;
        foreach (var r in results) any |= r.Scenario.PhaseMs != null || r.Anchor?.PhaseMs != null;
        if (!any) return;
        output.WriteLine();
        output.WriteLine("phases of the runtime's frames (mean ms)");
        var header = $"{"scenario",-52}";
        for (int i = 0; i < FrameTimings.PhaseCount; i++) header += $" {((FramePhase)i).ToString().ToLowerInvariant(),10}";
        output.WriteLine(header);
        output.WriteLine(new string('-', 52 + 11 * FrameTimings.PhaseCount));
        foreach (var r in results)
        {
            Phases(output, r.Scenario);
            if (r.Anchor != null) Phases(output, r.Anchor);
        }
    }

    private static void Phases(TextWriter output, BenchSide side)
    {
        if (side.PhaseMs == null) return;
        var line = $"{side.Name,-52}";
        foreach (var ms in side.PhaseMs) line += $" {F(ms, "F4"),10}";
        output.WriteLine(line);
        if (side.SlowPhaseMs == null) return;
        line = $"{"  its slowest hundredth of frames",-52}";
        foreach (var ms in side.SlowPhaseMs) line += $" {F(ms, "F4"),10}";
        output.WriteLine(line);
    }

    /// <summary>How the thread's bytes fell: in how many of the counted frames, and the most in one.</summary>
    private static string Allocating(BenchSide s) =>
        s.AllocatingFrames.Frames == 0 ? "" : $" ({s.AllocatingFrames.Frames} of {s.AllocatingFrames.Of} counted frames allocated, at most {s.AllocatingFrames.MostBytes} B)";

    private static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
