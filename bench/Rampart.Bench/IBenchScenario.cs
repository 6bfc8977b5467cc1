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
/// meanwhile lands on both. The runner warms both up by time, then reports the ratio of their medians.
/// </remarks>
public interface IBenchScenario : IDisposable
{
    /// <summary>Name shown in the table and matched by the filter argument.</summary>
    string Name { get; }

    /// <summary>Scene objects (or agents, bodies: the scenario's own unit) the workload holds, for the table.</summary>
    int Objects { get; }

    /// <summary>Fewest frames of the warm-up; it also lasts at least a second and until the mean frame settles. Default 120.</summary>
    int WarmupFrames => 120;

    /// <summary>Fewest frames measured (the measurement also lasts at least two seconds, and at most ten); default 600.</summary>
    int MeasuredFrames => 600;

    /// <summary>Builds the workload. Not measured.</summary>
    void Setup();

    /// <summary>Work that must happen before each frame but is not what is being weighed (for example moving the bodies a query scenario asks about). Not measured.</summary>
    void BeforeFrame() { }

    /// <summary>Runs one frame of the workload. Measured: its time and the bytes it allocates on this thread.</summary>
    void Frame();

    /// <summary>The scenario this one is compared with, measured in turn with it; null for none. Asked for once, before setup; the runner sets it up and disposes of it.</summary>
    IBenchScenario? Anchor => null;

    /// <summary>What the figures should come to; null for no goal.</summary>
    BenchGoal? Goal => null;

    /// <summary>The runtime the workload runs on, when it has one: the per-phase times it stamps are shown beneath the table.</summary>
    Runtime? Runtime => null;

    /// <summary>Figures of the scenario's own (draw calls, agents at the target...), read once after the measurement.</summary>
    IEnumerable<(string Name, double Value)> Figures() => [];
}

/// <summary>Several scenarios from one class (for example one workload at several sizes).</summary>
public interface IBenchScenarioSet
{
    IEnumerable<IBenchScenario> Scenarios();
}

/// <summary>Upper bounds a scenario's figures should stay within; each one left null is not checked.</summary>
/// <param name="MaxMs">Median milliseconds per frame.</param>
/// <param name="MaxRatio">Ratio of the scenario's median to its anchor's.</param>
/// <param name="MaxBytes">Bytes allocated per frame.</param>
public readonly record struct BenchGoal(double? MaxMs = null, double? MaxRatio = null, double? MaxBytes = null);
