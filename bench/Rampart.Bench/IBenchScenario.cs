using Rampart.Engine.Core;

namespace Rampart.Bench;

/// <summary>
/// One benchmark workload. Add a class implementing this (with a public parameterless constructor) anywhere in the
/// project and the runner finds it; nothing else needs to change. For several sizes of one workload, implement
/// <see cref="IBenchScenarioSet"/> instead.
/// </summary>
/// <remarks>
/// A figure is only worth something next to its anchor: the same work done the plain way (or without the part being
/// weighed), measured in the same run, frame for frame in turn with this one, so that whatever the machine does
/// meanwhile lands on both. The runner warms both up by time, then reports the ratio of their medians. Everything a
/// frame needs happens inside <see cref="Frame"/>, which is timed whole: there is no unmeasured work between frames.
/// </remarks>
public interface IBenchScenario : IDisposable
{
    /// <summary>Name shown in the table and matched by the filter argument.</summary>
    string Name { get; }

    /// <summary>Scene objects (or agents, bodies: the scenario's own unit) the workload holds, for the table.</summary>
    int Objects { get; }

    /// <summary>Fewest frames of the warm-up; it also lasts at least a second and until the mean frame settles. Default 120.</summary>
    int WarmupFrames => 120;

    /// <summary>Fewest frames measured (the measurement also lasts at least two seconds, and until the spread settles); default 600.</summary>
    int MeasuredFrames => 600;

    /// <summary>
    /// Frames a side runs before the other side's turn; default 1 (A B A B ...). A scenario whose cost depends on what
    /// stays in the processor's cache takes longer turns, so that neither side always starts cold after the other,
    /// as in the game, where one world runs frame after frame. Machine drift still lands on both.
    /// </summary>
    int FramesPerTurn => 1;

    /// <summary>Longest measurement, seconds: a spread still wider than <see cref="BenchRunner.SettledSpread"/> by then is reported unsettled. Default 10.</summary>
    double MaxMeasureSeconds => 10.0;

    /// <summary>Builds the workload. Not measured.</summary>
    void Setup();

    /// <summary>Runs one frame of the workload, everything it needs included. Measured: its time and the collections that paused it.</summary>
    void Frame();

    /// <summary>Waits (doing no work of its own) until what the frames handed to other threads is done, so that their allocations are counted; default nothing.</summary>
    void Settle() { }

    /// <summary>The scenario this one is compared with, measured in turn with it; null for none. Asked for once, before setup; the runner sets it up and disposes of it.</summary>
    IBenchScenario? Anchor => null;

    /// <summary>What the figures should come to; null for no goal.</summary>
    BenchGoal? Goal => null;

    /// <summary>The runtime the workload runs on, when it has one: the per-phase times it stamps are shown beneath the table.</summary>
    Runtime? Runtime => null;

    /// <summary>Figures of the scenario's own (draw calls, agents at the target...), read once after the measurement.</summary>
    IEnumerable<(string Name, double Value)> Figures() => [];

    /// <summary>Goals on figures of the scenario's own (draw calls, a phase's time, cores used), read once after the measurement; each is printed as met or missed.</summary>
    IEnumerable<BenchCheck> Checks(BenchSide scenario, BenchSide? anchor) => [];
}

/// <summary>Several scenarios from one class (for example one workload at several sizes).</summary>
public interface IBenchScenarioSet
{
    IEnumerable<IBenchScenario> Scenarios();
}

/// <summary>Upper bounds a scenario's figures should stay within; each one left null is not checked.</summary>
/// <param name="MaxMs">Median milliseconds per frame.</param>
/// <param name="MaxP99Ms">99th percentile of the frames, milliseconds.</param>
/// <param name="MaxPauseMs">Longest time the collector held one measured frame, milliseconds.</param>
/// <param name="MaxRatio">Ratio of the scenario's median to its anchor's.</param>
/// <param name="MaxShare">Share of the scenario's median frame its anchor does not spend (1 - anchor / scenario): what the part being weighed takes of the whole frame.</param>
/// <param name="MaxBytes">Bytes allocated per frame, on every thread.</param>
public readonly record struct BenchGoal(double? MaxMs = null, double? MaxP99Ms = null, double? MaxPauseMs = null, double? MaxRatio = null,
    double? MaxShare = null, double? MaxBytes = null)
{
    /// <summary>Longest a collection may hold a frame of the game: a quarter of a 60 Hz frame, which a player does not feel.</summary>
    public const double FramePauseMs = 4.0;
}

/// <summary>One goal on a figure of a scenario's own: met when the value is at most the bound.</summary>
public readonly record struct BenchCheck(string Name, double Value, double Max, string Unit = "")
{
    public bool Met => Value <= Max;
}
