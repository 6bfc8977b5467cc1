namespace Rampart.Engine.Core;

/// <summary>What a timed sequence waits for at a yield: some seconds of game time, or the next frame.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool nextFrame)
    {
        Seconds = seconds;
        IsNextFrame = nextFrame;
    }

    /// <summary>Seconds of game time to wait; ignored for a next-frame wait.</summary>
    public float Seconds { get; }

    public bool IsNextFrame { get; }

    /// <summary>Waits the given seconds of game time (at least until the next frame); a time scale of 0 holds it.</summary>
    public static Wait ForSeconds(float seconds) => new(float.IsFinite(seconds) ? Math.Max(0f, seconds) : float.MaxValue, false);

    /// <summary>Resumes in the next frame's sequence phase.</summary>
    public static Wait NextFrame => new(0f, true);
}

/// <summary>A running timed sequence. It belongs to the component that started it and ends with that component's object.</summary>
public sealed class TimedSequence
{
    internal TimedSequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Routine { get; }

    internal float ResumeAt;
    internal int ResumeFrame;

    /// <summary>True until the routine ends or the sequence is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the sequence; it will not resume.</summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Runs the timed sequences of one runtime.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime _runtime;
    private readonly List<TimedSequence> _running = new();
    private readonly List<TimedSequence> _started = new();
    private bool _resuming;

    internal SequenceRunner(Runtime runtime) => _runtime = runtime;

    /// <summary>Sequences still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var s in _running) if (s.IsRunning) n++;
            foreach (var s in _started) if (s.IsRunning) n++;
            return n;
        }
    }

    internal TimedSequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var sequence = new TimedSequence(owner, routine);
        if (!owner.IsAlive)
        {
            sequence.IsRunning = false;
            return sequence;
        }
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"{owner} is on an inactive object; its timed sequence was not started");
            sequence.IsRunning = false;
            return sequence;
        }
        Advance(sequence);
        if (sequence.IsRunning)
        {
            if (_resuming) _started.Add(sequence);
            else _running.Add(sequence);
        }
        return sequence;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.IsRunning = false;
        foreach (var s in _started) if (s.Owner == owner) s.IsRunning = false;
    }

    internal void StopAllOf(SceneObject target)
    {
        foreach (var s in _running) if (s.Owner.SceneObjectOrNull == target) s.IsRunning = false;
        foreach (var s in _started) if (s.Owner.SceneObjectOrNull == target) s.IsRunning = false;
    }

    /// <summary>Resumes every sequence whose wait is over: next-frame yields and elapsed waits.</summary>
    internal void Resume()
    {
        var time = _runtime.Time;
        _resuming = true;
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            // A sequence started from a switch-off or destruction hook outlives the clean-up that stops the others.
            if (s.IsRunning && !s.Owner.IsAlive) s.IsRunning = false;
            if (s.IsRunning && time.FrameCount >= s.ResumeFrame && time.Time >= s.ResumeAt) Advance(s);
            if (s.IsRunning) _running[write++] = s;
        }
        _running.RemoveRange(write, _running.Count - write);
        _resuming = false;
        if (_started.Count > 0)
        {
            foreach (var s in _started) if (s.IsRunning) _running.Add(s);
            _started.Clear();
        }
    }

    internal void Clear()
    {
        foreach (var s in _running) s.IsRunning = false;
        _running.Clear();
        _started.Clear();
    }

    private void Advance(TimedSequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"timed sequence of {s.Owner} failed: {e}");
            more = false;
        }
        if (!more || !s.IsRunning)
        {
            s.IsRunning = false;
            return;
        }
        var wait = s.Routine.Current;
        var time = _runtime.Time;
        s.ResumeFrame = time.FrameCount + 1;
        s.ResumeAt = wait.IsNextFrame ? 0f : time.Time + wait.Seconds;
    }
}
