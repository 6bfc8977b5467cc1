using System.Numerics;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Core;

/// <summary>
/// The world the game lives in: scenes, objects, components, the frame loop and the services components reach.
/// One runtime per game (or per test); it holds no static state.
/// </summary>
public sealed partial class Runtime
{
    /// <summary>Most fixed steps one frame may run; a longer frame drops the rest of its backlog instead of spiralling.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<RuntimeModule> _modules = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _physicsTicks = new();
    private readonly List<Component> _pendingTicks = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _starting = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Target, float Due)> _delayedDestroys = new();
    private readonly List<SceneObject> _treeScratch = new();
    private readonly Stack<List<SceneObject>> _treePool = new();
    private long _nextCreationId;
    private int _notTicking;
    private double _fixedAccumulator;

    public Runtime(ProgressStore? store = null, int? seed = null)
    {
        Time = new GameTime();
        Log = new Log(Time);
        Random = new Rng(seed);
        Store = store ?? ProgressStore.InMemory(Log);
        Input = new InputState();
        Screen = new ScreenSize();
        Sequences = new SequenceRunner(this);
        Repeats = new RepeatingCalls(this);
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; }
    public Log Log { get; }
    public Rng Random { get; }
    public ProgressStore Store { get; set; }
    public InputState Input { get; }
    public ScreenSize Screen { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public RepeatingCalls Repeats { get; }

    /// <summary>What each phase of the last frames cost (input, first ticks, physics steps, updates, navigation, end of frame, drawing).</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>True while the game plays; false while a scene is being edited (only components marked to run while editing get hooks then).</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>How many components tick each frame (per-frame, late or physics lists).</summary>
    public int TickingCount => _updates.Count + _lateUpdates.Count + _physicsTicks.Count;

    /// <summary>Counts changes to live transforms (any object, any field); only its changing matters, not its value.</summary>
    internal long TransformChanges;

    // Modules.

    /// <summary>Adds an engine module; its hooks run after those of the modules added before it.</summary>
    public T AddModule<T>(T module) where T : RuntimeModule
    {
        if (GetModule<T>() != null) throw new InvalidOperationException($"{typeof(T).Name} is already added");
        module.Runtime = this;
        _modules.Add(module);
        return module;
    }

    /// <summary>The module of type T, or null.</summary>
    public T? GetModule<T>() where T : RuntimeModule
    {
        for (int i = 0; i < _modules.Count; i++)
            if (_modules[i] is T found) return found;
        return null;
    }

    // The frame.

    /// <summary>
    /// Runs one frame: modules' input hook, first ticks, fixed steps (physics ticks, then the modules' step), per-frame
    /// ticks, timed sequences and repeating timers, late ticks, the modules' late hook, then destruction and a requested
    /// scene load. Drawing is the host's, after this.
    /// </summary>
    /// <param name="unscaledDelta">Real seconds since the last frame.</param>
    public void Frame(float unscaledDelta) => RunFrame(unscaledDelta, closeTimings: true);

    /// <summary>One frame; the host passes false and closes the frame's timings itself once it has drawn.</summary>
    internal void RunFrame(float unscaledDelta, bool closeTimings)
    {
        var timings = Timings;
        long stamp = FrameTimings.Now();
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = unscaledDelta;
        time.UnscaledTime += unscaledDelta;
        float scaled = unscaledDelta * time.TimeScale;
        time.DeltaTime = scaled;
        time.Time += scaled;

        for (int i = 0; i < _modules.Count; i++) Guard(_modules[i], static m => m.OnInput());
        stamp = timings.Add(FramePhase.Input, stamp);
        RunStarts();
        MergePendingTicks();
        stamp = timings.Add(FramePhase.Starts, stamp);

        float step = time.FixedDeltaTime > 0f ? time.FixedDeltaTime : 0.02f;
        _fixedAccumulator += scaled;
        int steps = 0;
        while (_fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            timings.CountStep();
            time.InPhysicsStep = true;
            time.DeltaTime = step;
            time.FixedTime += step;
            RunList(_physicsTicks, Hooks.PhysicsTick);
            for (int i = 0; i < _modules.Count; i++) _modules[i].OnFixedStep(step);
            time.InPhysicsStep = false;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= step) _fixedAccumulator = 0;
        time.DeltaTime = scaled;
        stamp = timings.Add(FramePhase.Physics, stamp);
        for (int i = 0; i < _modules.Count; i++)
        {
            _modules[i].OnAfterFixedSteps();
            stamp = timings.Add(_modules[i].TimingPhase, stamp);
        }

        RunList(_updates, Hooks.Update);
        Sequences.Resume();
        Repeats.Run();
        RunList(_lateUpdates, Hooks.LateUpdate);
        stamp = timings.Add(FramePhase.Updates, stamp);
        for (int i = 0; i < _modules.Count; i++)
        {
            _modules[i].OnLateFrame();
            stamp = timings.Add(_modules[i].TimingPhase, stamp);
        }
        EndOfFrame();
        timings.Add(FramePhase.EndOfFrame, stamp);
        if (closeTimings) timings.EndFrame();
    }

    /// <summary>The creation number the next component gets (effects seed their own random numbers from theirs, so a tape puts it back as it was when recorded).</summary>
    internal long CreationCounter
    {
        get => _nextCreationId;
        set => _nextCreationId = value;
    }

    /// <summary>Scaled seconds gathered towards the next fixed step (a tape puts it back as it was when recorded).</summary>
    internal double FixedAccumulator
    {
        get => _fixedAccumulator;
        set => _fixedAccumulator = value;
    }

    /// <summary>Fraction of a physics step that has passed since the last step (for interpolated drawing), 0..1.</summary>
    public float FixedStepProgress => Time.FixedDeltaTime > 0f ? (float)Math.Clamp(_fixedAccumulator / Time.FixedDeltaTime, 0, 1) : 0f;

    private void RunList(List<Component> list, Hooks hook)
    {
        // One tight loop per hook over the list's storage (tick lists only change between phases, when pending
        // components are merged in); a failing hook is reported and the loop carries on after it, so the guard
        // costs nothing per component.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int i = 0;
        while (i < items.Length)
        {
            try
            {
                switch (hook)
                {
                    case Hooks.Update:
                        for (; i < items.Length; i++)
                            if (items[i].Ticking) items[i].OnUpdate();
                        break;
                    case Hooks.LateUpdate:
                        for (; i < items.Length; i++)
                            if (items[i].Ticking) items[i].OnLateUpdate();
                        break;
                    default:
                        for (; i < items.Length; i++)
                            if (items[i].Ticking) items[i].OnPhysicsTick();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportFailure(items[i], hook.ToString(), e);
                i++;
            }
        }
    }

    private void RunStarts()
    {
        for (int round = 0; round < 64 && _startQueue.Count > 0; round++)
        {
            _starting.Clear();
            _starting.AddRange(_startQueue);
            _startQueue.Clear();
            if (_starting.Count > 1) _starting.Sort(CompareOrder);
            for (int i = 0; i < _starting.Count; i++)
            {
                var c = _starting[i];
                c.StartQueued = false;
                if (!c.Ticking || c.Started || c.Destroyed) continue;
                c.Started = true;
                try
                {
                    c.OnStart();
                }
                catch (Exception e)
                {
                    ReportFailure(c, "first tick", e);
                }
            }
        }
        _starting.Clear();
    }

    private void MergePendingTicks()
    {
        if (_notTicking > 0)
        {
            Compact(_updates);
            Compact(_lateUpdates);
            Compact(_physicsTicks);
            _notTicking = 0;
        }
        if (_pendingTicks.Count == 0) return;
        _pendingTicks.Sort(CompareOrder);
        var hooks = Hooks.None;
        foreach (var c in _pendingTicks) hooks |= c.Info.Hooks;
        if ((hooks & Hooks.Update) != 0) Merge(_updates, Hooks.Update);
        if ((hooks & Hooks.LateUpdate) != 0) Merge(_lateUpdates, Hooks.LateUpdate);
        if ((hooks & Hooks.PhysicsTick) != 0) Merge(_physicsTicks, Hooks.PhysicsTick);
        // Switched off (or destroyed) again before it ever ticked: it joins no list, so a later enable lists it afresh.
        foreach (var c in _pendingTicks) if (!c.Ticking) c.Listed = false;
        _pendingTicks.Clear();
    }

    private readonly List<Component> _mergeScratch = new();

    private void Merge(List<Component> list, Hooks hook)
    {
        var merged = _mergeScratch;
        merged.Clear();
        int a = 0, b = 0;
        while (a < list.Count || b < _pendingTicks.Count)
        {
            if (b < _pendingTicks.Count && ((_pendingTicks[b].Info.Hooks & hook) == 0 || !_pendingTicks[b].Ticking)) { b++; continue; }
            if (b >= _pendingTicks.Count || (a < list.Count && CompareOrder(list[a], _pendingTicks[b]) <= 0)) merged.Add(list[a++]);
            else merged.Add(_pendingTicks[b++]);
        }
        list.Clear();
        list.AddRange(merged);
        merged.Clear();
    }

    private static void Compact(List<Component> list)
    {
        int write = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Ticking) list[write++] = c;
            else c.Listed = false;
        }
        list.RemoveRange(write, list.Count - write);
    }

    private static int CompareOrder(Component x, Component y)
    {
        int order = x.Info.ExecutionOrder.CompareTo(y.Info.ExecutionOrder);
        return order != 0 ? order : x.CreationId.CompareTo(y.CreationId);
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            float now = Time.Time;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = _delayedDestroys[i];
                if (!target.IsAlive) { _delayedDestroys.RemoveAt(i); continue; }
                if (now >= due)
                {
                    _delayedDestroys.RemoveAt(i);
                    Destroy(target);
                }
            }
        }
        for (int round = 0; round < 64 && (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0); round++)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        Scenes.CarryOutRequestedLoad();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }

    private void Guard(RuntimeModule module, Action<RuntimeModule> hook)
    {
        try
        {
            hook(module);
        }
        catch (Exception e)
        {
            Log.Error($"{module.GetType().Name} failed: {e}");
        }
    }

    private void ReportFailure(Component c, string phase, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.SceneObjectOrNull?.Name}' failed in its {phase}: {e}");
}
