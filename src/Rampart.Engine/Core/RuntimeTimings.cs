using System.Diagnostics;

namespace Rampart.Engine.Core;

/// <summary>The parts of a frame whose cost the runtime stamps, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Reading the devices into the input state, and the modules' input hooks (pointer routing).</summary>
    Input,
    /// <summary>First ticks of what was created or enabled since the last frame.</summary>
    Starts,
    /// <summary>The fixed steps: every physics tick and the simulation step with its trigger news.</summary>
    Physics,
    /// <summary>Per-frame ticks, timed sequences, repeating calls and late ticks.</summary>
    Updates,
    /// <summary>Moving the navigation agents and their path searches.</summary>
    Navigation,
    /// <summary>End of the frame: destruction and a requested scene load.</summary>
    EndOfFrame,
    /// <summary>Drawing and showing the frame (nothing on the headless platform).</summary>
    Drawing,
}

/// <summary>
/// What each phase of a frame cost, stamped by the runtime and its host as the frame runs: the last frame's figures and
/// a smoothed figure (an average that weighs the last second or so) for a readout that does not flicker. Milliseconds
/// of real time. Reading it allocates nothing.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>Number of phases in <see cref="FramePhase"/>.</summary>
    public const int PhaseCount = (int)FramePhase.Drawing + 1;

    /// <summary>Weight of the newest frame in the smoothed figures; about a second's worth of frames at 60 a second.</summary>
    public const double SmoothingWeight = 0.05;

    private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;
    private readonly double[] _building = new double[PhaseCount];
    private readonly double[] _last = new double[PhaseCount];
    private readonly double[] _smoothed = new double[PhaseCount];
    private int _buildingSteps;
    private bool _any;

    /// <summary>Frames completed since the runtime was made.</summary>
    public long Frames { get; private set; }

    /// <summary>Fixed steps run in the last frame.</summary>
    public int PhysicsSteps { get; private set; }

    /// <summary>Milliseconds the phase took in the last completed frame.</summary>
    public double this[FramePhase phase] => _last[(int)phase];

    /// <summary>Milliseconds the phase takes, smoothed over the last frames.</summary>
    public double Smoothed(FramePhase phase) => _smoothed[(int)phase];

    /// <summary>Milliseconds of the whole last frame (every phase).</summary>
    public double TotalMs
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < PhaseCount; i++) sum += _last[i];
            return sum;
        }
    }

    /// <summary>Milliseconds of the whole frame, smoothed.</summary>
    public double SmoothedTotalMs
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < PhaseCount; i++) sum += _smoothed[i];
            return sum;
        }
    }

    /// <summary>A time stamp to hand to <see cref="Add"/> later.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Counts the real time from <paramref name="since"/> (a <see cref="Now"/> stamp) until now to the phase of the frame being run.</summary>
    /// <returns>The stamp of now, so consecutive phases can chain their stamps.</returns>
    public long Add(FramePhase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        _building[(int)phase] += (now - since) * TicksToMs;
        return now;
    }

    internal void CountStep() => _buildingSteps++;

    /// <summary>Closes the frame being stamped: its figures become the last frame's and feed the smoothed ones.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < PhaseCount; i++)
        {
            double v = _building[i];
            _last[i] = v;
            _smoothed[i] = _any ? _smoothed[i] + (v - _smoothed[i]) * SmoothingWeight : v;
            _building[i] = 0;
        }
        PhysicsSteps = _buildingSteps;
        _buildingSteps = 0;
        _any = true;
        Frames++;
    }
}
