namespace Rampart.Engine.Core;

/// <summary>The clocks of one runtime. Game time is scaled by <see cref="TimeScale"/>; unscaled time always runs.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time { get; internal set; }

    /// <summary>Scaled seconds of this frame; inside a physics tick, the physics step length.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds since the runtime started, whatever the time scale.</summary>
    public float UnscaledTime { get; internal set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in scaled seconds; default 0.02.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Global time scale: 1 normal, 0 stops game time, physics, waits and repeating timers. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Frames run since the runtime started.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>True while the physics ticks of a fixed step run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Scaled time the physics has caught up to.</summary>
    public float FixedTime { get; internal set; }
}
