namespace Rampart.Bench;

/// <summary>
/// One benchmark workload. Add a class implementing this (with a public parameterless constructor) anywhere in the
/// project and the runner finds it; nothing else needs to change. For several sizes of one workload, implement
/// <see cref="IBenchScenarioSet"/> instead.
/// </summary>
public interface IBenchScenario : IDisposable
{
    /// <summary>Name shown in the table and matched by the filter argument.</summary>
    string Name { get; }

    /// <summary>Scene objects (or agents, bodies: the scenario's own unit) the workload holds, for the table.</summary>
    int Objects { get; }

    /// <summary>Frames run before measuring, so that lists, caches and the JIT are warm; default 120.</summary>
    int WarmupFrames => 120;

    /// <summary>Frames measured; default 600.</summary>
    int MeasuredFrames => 600;

    /// <summary>Builds the workload. Not measured.</summary>
    void Setup();

    /// <summary>Runs one frame of the workload. Measured: its time and the bytes it allocates on this thread.</summary>
    void Frame();
}

/// <summary>Several scenarios from one class (for example one workload at several sizes).</summary>
public interface IBenchScenarioSet
{
    IEnumerable<IBenchScenario> Scenarios();
}
