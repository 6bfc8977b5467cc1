using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Engine.Rendering;

/// <summary>Kind of an animation parameter.</summary>
public enum AnimationParameterKind
{
    /// <summary>On or off until set again.</summary>
    Bool,

    /// <summary>Set once, stays set until a transition uses it (then it is cleared).</summary>
    Trigger,
}

/// <summary>A state of the controller: the clip it plays, at a speed.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip, int index)
    {
        Name = name;
        Clip = clip;
        Index = index;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Playback speed, 1 normal; default 1.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>For a clip played once: the state taken when it ends; null returns to the state it was entered from.</summary>
    public string? Next { get; set; }

    internal int Index { get; }
    internal int[] TrackOfBinding = Array.Empty<int>();
    // The track of each binding itself (null where this state's clip leaves the binding alone), read every frame.
    internal AnimationTrack?[] TrackAtBinding = Array.Empty<AnimationTrack?>();
    internal int NextIndex = -1;

    public override string ToString() => Name;
}

/// <summary>A move from one state (or from any state) to another when all of its conditions hold.</summary>
public sealed class AnimationTransition
{
    internal readonly List<(string Parameter, bool Value)> Conditions = new();
    internal int[] ParameterIndices = Array.Empty<int>();
    internal bool[] Values = Array.Empty<bool>();

    internal AnimationTransition(string? from, string to, float blendSeconds)
    {
        From = from;
        To = to;
        BlendSeconds = blendSeconds;
    }

    /// <summary>The state left; null for any state.</summary>
    public string? From { get; }

    public string To { get; }

    /// <summary>Seconds over which the pose blends from the old state into the new one; 0 cuts.</summary>
    public float BlendSeconds { get; }

    internal int FromIndex = -1;
    internal int ToIndex = -1;

    /// <summary>Requires a bool parameter to be on; returns the transition, so conditions chain.</summary>
    public AnimationTransition WhenTrue(string parameter) => When(parameter, true);

    /// <summary>Requires a bool parameter to be off.</summary>
    public AnimationTransition WhenFalse(string parameter) => When(parameter, false);

    /// <summary>Requires a trigger to be set; taking the transition clears it.</summary>
    public AnimationTransition OnTrigger(string trigger) => When(trigger, true);

    private AnimationTransition When(string parameter, bool value)
    {
        Conditions.Add((parameter, value));
        return this;
    }
}

/// <summary>
/// Plays keyframed clips on the named children of its object, in states switched by named bool and trigger
/// parameters. Ticks once per frame after the per-frame ticks (so parameters set this frame show at once), only while
/// its object is active, on game time: it stands still while the time scale is 0. Setting a parameter the controller
/// does not have is ignored. Nothing is allocated per frame once the controller has started.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly List<AnimationState> _states = new();
    private readonly List<AnimationTransition> _transitions = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimationParameterKind> _kinds = new();
    private bool[] _values = Array.Empty<bool>();
    // Counts the changes of the parameters' values. No transition was found from the quiet state at the quiet count of
    // changes, and none can be until the state or a value changes: the transitions need not be read again till then.
    private long _valueChanges;
    private int _quietState = -1;
    private long _quietChanges;

    // Every (child, channel) some clip drives, with the pose it had when the controller started.
    private Transform?[] _targets = Array.Empty<Transform?>();
    private AnimationChannel[] _channels = Array.Empty<AnimationChannel>();
    private Vector3[] _restPositions = Array.Empty<Vector3>();
    private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    private bool _bound;

    private int _current = -1;
    private int _enteredFrom = -1;
    private float _time;
    private int _previous = -1;
    private float _previousTime;
    private float _blend = 1f;
    private float _blendSeconds;

    /// <summary>The state that starts; null for the first state added.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Speed of the whole controller, 1 normal; default 1.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Name of the state playing now, or null before the controller has started or without states.</summary>
    public string? CurrentStateName => _current >= 0 ? _states[_current].Name : null;

    /// <summary>Seconds played of the current state's clip (a looping clip's time starts again from 0 at each loop).</summary>
    public float StateTime => _time;

    /// <summary>Whether a blend from the previous state is still under way.</summary>
    public bool IsBlending => _blend < 1f && _previous >= 0;

    public IReadOnlyList<AnimationState> States => _states;

    // Building (in content, before the controller comes to life).

    /// <summary>Adds a bool parameter (off at the start).</summary>
    public void AddBool(string name) => AddParameter(name, AnimationParameterKind.Bool);

    /// <summary>Adds a trigger parameter.</summary>
    public void AddTrigger(string name) => AddParameter(name, AnimationParameterKind.Trigger);

    /// <summary>Adds a state playing a clip.</summary>
    public AnimationState AddState(string name, AnimationClip clip)
    {
        var state = new AnimationState(name, clip, _states.Count);
        _states.Add(state);
        _bound = false;
        _quietState = -1;
        return state;
    }

    /// <summary>Adds a transition between two named states; its conditions are added on the result.</summary>
    /// <param name="blendSeconds">Seconds of blending into the new state; default 0.1.</param>
    public AnimationTransition AddTransition(string from, string to, float blendSeconds = 0.1f) => Add(new AnimationTransition(from, to, blendSeconds));

    /// <summary>Adds a transition that can be taken from any other state (checked before the current state's own ones).</summary>
    public AnimationTransition AddTransitionFromAny(string to, float blendSeconds = 0.1f) => Add(new AnimationTransition(null, to, blendSeconds));

    // Parameters.

    /// <summary>Whether the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => _parameterIndex.ContainsKey(name);

    /// <summary>Sets a bool parameter; a name the controller lacks, or a trigger's name, is ignored.</summary>
    public void SetBool(string name, bool value)
    {
        if (_parameterIndex.TryGetValue(name, out int i) && _kinds[i] == AnimationParameterKind.Bool) Write(i, value);
    }

    /// <summary>The value of a bool parameter; false for a name the controller lacks.</summary>
    public bool GetBool(string name) => _parameterIndex.TryGetValue(name, out int i) && _kinds[i] == AnimationParameterKind.Bool && _values[i];

    /// <summary>Sets a trigger: the next transition that asks for it is taken once and clears it. Unknown names are ignored.</summary>
    public void SetTrigger(string name)
    {
        if (_parameterIndex.TryGetValue(name, out int i) && _kinds[i] == AnimationParameterKind.Trigger) Write(i, true);
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name)
    {
        if (_parameterIndex.TryGetValue(name, out int i) && _kinds[i] == AnimationParameterKind.Trigger) Write(i, false);
    }

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => _parameterIndex.TryGetValue(name, out int i) && _kinds[i] == AnimationParameterKind.Trigger && _values[i];

    /// <summary>Jumps to a state at once (no blend), from its start; an unknown name is ignored.</summary>
    public void Play(string state)
    {
        Bind();
        int index = StateIndex(state);
        if (index < 0) return;
        Enter(index, 0f);
        // A blend under way ends here: the pose is the state's own from this frame on.
        _previous = -1;
        _blend = 1f;
        Apply();
    }

    // The tick.

    protected internal override void OnStart()
    {
        Bind();
        if (_current < 0 && _states.Count > 0)
        {
            int first = DefaultState != null ? StateIndex(DefaultState) : -1;
            Enter(first >= 0 ? first : 0, 0f);
        }
        Apply();
    }

    protected internal override void OnLateUpdate()
    {
        if (_current < 0) return;
        float dt = Time.DeltaTime * Speed;
        if (!(dt > 0f)) return;
        Advance(dt);
        Apply();
    }

    private void Advance(float dt)
    {
        // Parameters set since the last frame act at its end, so the new state plays this whole frame: the pose after
        // a given time is the same at any frame rate.
        TakeTransition();
        var state = _states[_current];
        _time += dt * state.Speed;
        if (_previous >= 0)
        {
            _previousTime = Wrap(_states[_previous], _previousTime + dt * _states[_previous].Speed);
            _blend = _blendSeconds > 0f ? MathF.Min(1f, _blend + dt / _blendSeconds) : 1f;
            if (_blend >= 1f) _previous = -1;
        }
        if (state.Clip.Looping)
        {
            _time = Wrap(state, _time);
            return;
        }
        // A clip played once hands over at its end, and the state after it plays on from there.
        if (_time < state.Clip.Length) return;
        int next = state.NextIndex >= 0 ? state.NextIndex : _enteredFrom;
        if (next < 0 || next == _current) return;
        float over = (_time - state.Clip.Length) / MathF.Max(1e-6f, state.Speed);
        Switch(next, 0.1f);
        _time = Wrap(_states[_current], over * _states[_current].Speed);
    }

    private void Write(int parameter, bool value)
    {
        if (_values[parameter] == value) return;
        _values[parameter] = value;
        _valueChanges++;
    }

    private bool TakeTransition()
    {
        if (_current == _quietState && _valueChanges == _quietChanges) return false;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _transitions.Count; i++)
            {
                var t = _transitions[i];
                if (t.ToIndex < 0) continue;
                bool fromAny = t.FromIndex < 0;
                // Any-state transitions first, then the current state's own.
                if (pass == 0 ? !fromAny : fromAny || t.FromIndex != _current) continue;
                if (fromAny && t.ToIndex == _current) continue;
                if (!Holds(t)) continue;
                Consume(t);
                Switch(t.ToIndex, t.BlendSeconds);
                return true;
            }
        }
        _quietState = _current;
        _quietChanges = _valueChanges;
        return false;
    }

    private bool Holds(AnimationTransition t)
    {
        var indices = t.ParameterIndices;
        if (indices.Length == 0) return false;
        for (int k = 0; k < indices.Length; k++)
        {
            int p = indices[k];
            if (p < 0 || _values[p] != t.Values[k]) return false;
        }
        return true;
    }

    private void Consume(AnimationTransition t)
    {
        var indices = t.ParameterIndices;
        for (int k = 0; k < indices.Length; k++)
            if (_kinds[indices[k]] == AnimationParameterKind.Trigger) Write(indices[k], false);
    }

    private void Switch(int to, float blendSeconds)
    {
        _previous = _current;
        _previousTime = _time;
        _blendSeconds = float.IsFinite(blendSeconds) ? MathF.Max(0f, blendSeconds) : 0f;
        _blend = _blendSeconds > 0f ? 0f : 1f;
        if (_blend >= 1f) _previous = -1;
        var from = _current;
        Enter(to, 0f);
        // Coming back from a clip played once keeps the way back to the state before it.
        if (from >= 0 && !_states[from].Clip.Looping && _enteredFrom == from) _enteredFrom = -1;
    }

    private void Enter(int state, float time)
    {
        if (_current != state) _enteredFrom = _current;
        _current = state;
        _time = time;
    }

    /// <summary>
    /// Puts the pose of this frame on the driven children: the current clip, blended with the previous one during a
    /// blend. A joint whose pose is already that one, to the bit (a clip holding it still), is left alone and not
    /// marked as moved.
    /// </summary>
    private void Apply()
    {
        if (_current < 0) return;
        var state = _states[_current];
        float t = ClipTime(state, _time);
        var previous = _previous >= 0 && _blend < 1f ? _states[_previous] : null;
        float pt = previous != null ? ClipTime(previous, _previousTime) : 0f;
        var tracks = state.TrackAtBinding;
        var previousTracks = previous?.TrackAtBinding;
        var targets = _targets;
        AnimationTrack.ArcSines sines = default, previousSines = default;
        for (int b = 0; b < targets.Length; b++)
        {
            var target = targets[b];
            if (target == null) continue;
            var track = tracks[b];
            if (_channels[b] == AnimationChannel.LocalPosition)
            {
                var value = track != null ? track.SamplePosition(t) : _restPositions[b];
                if (previousTracks != null)
                {
                    var pTrack = previousTracks[b];
                    var from = pTrack != null ? pTrack.SamplePosition(pt) : _restPositions[b];
                    value = Vector3.Lerp(from, value, _blend);
                }
                target.SetLocalPositionIfChanged(value);
            }
            else
            {
                var value = track != null ? track.SampleRotation(t, ref sines) : _restRotations[b];
                if (previousTracks != null)
                {
                    var pTrack = previousTracks[b];
                    var from = pTrack != null ? pTrack.SampleRotation(pt, ref previousSines) : _restRotations[b];
                    value = Quaternion.Slerp(from, value, _blend);
                }
                target.SetLocalRotationIfChanged(value);
            }
        }
    }

    private static float Wrap(AnimationState state, float time) =>
        state.Clip.Looping && time >= state.Clip.Length ? time % state.Clip.Length : time;

    private static float ClipTime(AnimationState state, float time)
    {
        float length = state.Clip.Length;
        if (!state.Clip.Looping) return MathF.Min(time, length);
        // Kept within the loop as it advances, so the remainder is nearly always the time itself.
        if (time >= 0f && time < length) return time;
        float t = time % length;
        return t < 0f ? t + length : t;
    }

    // Binding names to children and parameters, once.

    private void AddParameter(string name, AnimationParameterKind kind)
    {
        if (_parameterIndex.ContainsKey(name)) return;
        _parameterIndex[name] = _kinds.Count;
        _kinds.Add(kind);
        Array.Resize(ref _values, _kinds.Count);
        _bound = false;
        _quietState = -1;
    }

    private AnimationTransition Add(AnimationTransition transition)
    {
        _transitions.Add(transition);
        _bound = false;
        _quietState = -1;
        return transition;
    }

    private int StateIndex(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return i;
        return -1;
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        _quietState = -1;
        var targets = new List<Transform?>();
        var names = new List<string>();
        var channels = new List<AnimationChannel>();
        foreach (var state in _states)
            foreach (var track in state.Clip.Tracks)
            {
                if (Binding(names, channels, track.Target, track.Channel) >= 0) continue;
                names.Add(track.Target);
                channels.Add(track.Channel);
                var found = FindBelow(Transform, track.Target);
                if (found == null) Log.Warning($"animation of '{Name}': no child named '{track.Target}'; its track in clip '{state.Clip.Name}' is skipped");
                targets.Add(found);
            }
        _targets = targets.ToArray();
        _channels = channels.ToArray();
        _restPositions = new Vector3[_targets.Length];
        _restRotations = new Quaternion[_targets.Length];
        for (int b = 0; b < _targets.Length; b++)
        {
            _restPositions[b] = _targets[b]?.LocalPosition ?? Vector3.Zero;
            _restRotations[b] = _targets[b]?.LocalRotation ?? Quaternion.Identity;
        }
        foreach (var state in _states)
        {
            state.TrackOfBinding = new int[_targets.Length];
            state.TrackAtBinding = new AnimationTrack?[_targets.Length];
            Array.Fill(state.TrackOfBinding, -1);
            for (int k = 0; k < state.Clip.Tracks.Count; k++)
            {
                var track = state.Clip.Tracks[k];
                int binding = Binding(names, channels, track.Target, track.Channel);
                state.TrackOfBinding[binding] = k;
                state.TrackAtBinding[binding] = track;
            }
            state.NextIndex = state.Next != null ? StateIndex(state.Next) : -1;
        }
        foreach (var t in _transitions)
        {
            t.FromIndex = t.From != null ? StateIndex(t.From) : -1;
            t.ToIndex = StateIndex(t.To);
            // A transition from a state that does not exist must never fire as if it were from any state.
            if (t.From != null && t.FromIndex < 0) t.ToIndex = -1;
            t.ParameterIndices = new int[t.Conditions.Count];
            t.Values = new bool[t.Conditions.Count];
            for (int k = 0; k < t.Conditions.Count; k++)
            {
                t.ParameterIndices[k] = _parameterIndex.TryGetValue(t.Conditions[k].Parameter, out int p) ? p : -1;
                t.Values[k] = t.Conditions[k].Value;
            }
        }
    }

    private static int Binding(List<string> names, List<AnimationChannel> channels, string name, AnimationChannel channel)
    {
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name && channels[i] == channel) return i;
        return -1;
    }

    private static Transform? FindBelow(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            var deeper = FindBelow(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
