using System.Numerics;
using Rampart.Engine.Input;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the hooks you need; the runtime ticks only the hooks a type overrides.
/// Order inside a phase: <see cref="ExecutionOrderAttribute"/> (lower first), then creation order.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal ComponentType Info = null!;
    internal long CreationId;
    /// <summary>Its place in its scene's lists of components by type (<see cref="StableList{T}"/>).</summary>
    internal long IndexTicket;
    internal bool Created;
    internal bool Started;
    internal bool Destroyed;
    internal bool Ticking;
    internal bool Listed;
    internal bool StartQueued;
    internal bool EnabledNotified;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");

    internal SceneObject? SceneObjectOrNull => _owner;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>The runtime the component lives in; throws while the object is detached.</summary>
    public Runtime Runtime => LiveRuntime ?? SceneObject.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a live scene");

    // Set when the component is brought to life (an object never changes runtime), so ticks reach time and services in one step.
    internal Runtime? LiveRuntime;

    /// <summary>Game time, frame delta, physics step and time scale.</summary>
    public GameTime Time => (LiveRuntime ?? Runtime).Time;

    /// <summary>The debug log.</summary>
    public Log Log => Runtime.Log;

    /// <summary>The runtime's random numbers (seeded by the command line's --seed).</summary>
    public Rng Random => Runtime.Random;

    /// <summary>The player's progress store.</summary>
    public ProgressStore Store => Runtime.Store;

    /// <summary>This frame's input state.</summary>
    public InputState Input => Runtime.Input;

    /// <summary>The screen size in pixels.</summary>
    public ScreenSize Screen => Runtime.Screen;

    /// <summary>Scene loading and the active scene.</summary>
    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>The physics world: ray casts and sphere overlaps. Throws when the runtime has none.</summary>
    public PhysicsWorld Physics => Runtime.GetModule<PhysicsWorld>() ?? throw new InvalidOperationException("this runtime has no physics world");

    /// <summary>Navigation: the walkable grid, nearest points and paths. Throws when the runtime has none.</summary>
    public NavMesh NavMesh => Runtime.GetModule<NavMesh>() ?? throw new InvalidOperationException("this runtime has no navigation");

    /// <summary>The component's own flag; it runs while this is set and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner != null && _owner.ActiveInHierarchy && !Destroyed;

    /// <summary>False once the component or its object has been destroyed: it "no longer exists".</summary>
    public bool IsAlive => !Destroyed && _owner != null && (_owner.IsAlive || _owner.IsDetached);

    internal bool IsUsable => !Destroyed;

    /// <summary>Runs once when the component is brought to life, before any other hook; designer values are already set.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>First tick: runs once, at the start of the frame after creation, before any tick of the component.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Per-frame tick.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Late tick, after every per-frame tick and timed sequence of the frame.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Physics tick, once per fixed physics step; <see cref="GameTime.DeltaTime"/> is the step length here.</summary>
    protected internal virtual void OnPhysicsTick() { }

    /// <summary>Runs each time the component stops being enabled and active (also before destruction).</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Another collider began to overlap a trigger on this object (or this object's collider entered a trigger); after the physics step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap with a trigger goes on; once every physics step.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap with a trigger ended. Not sent when either collider was destroyed or switched off.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A press began on this element (interface objects only).</summary>
    protected internal virtual void OnPointerDown(UI.PointerEvent e) { }

    /// <summary>The pointer moved during a press that began on this element.</summary>
    protected internal virtual void OnPointerDrag(UI.PointerEvent e) { }

    /// <summary>A press that began on this element ended, wherever the pointer is.</summary>
    protected internal virtual void OnPointerUp(UI.PointerEvent e) { }

    /// <summary>A particle of an effect on this object hit another object.</summary>
    protected internal virtual void OnParticleHit(SceneObject other) { }

    // Creation and destruction of objects.

    /// <summary>Creates a copy of a template at the top of the active scene.</summary>
    public SceneObject Instantiate(Template template) => Runtime.Instantiate(template);

    /// <summary>Creates a copy of a template under a parent, keeping the template's own local placement.</summary>
    public SceneObject Instantiate(Template template, Transform? parent) => Runtime.Instantiate(template, parent);

    /// <summary>Creates a copy of a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    /// <summary>Requests destruction at the end of the frame.</summary>
    public void Destroy(SceneObject? target) => Runtime.Destroy(target);

    /// <summary>Requests destruction after a delay in seconds of game time.</summary>
    public void Destroy(SceneObject? target, float delaySeconds) => Runtime.Destroy(target, delaySeconds);

    /// <summary>Requests destruction of one component at the end of the frame.</summary>
    public void Destroy(Component? target) => Runtime.Destroy(target);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>The first component of type T in the loaded scenes, on an active object unless asked otherwise.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : Component => Runtime.FindFirst<T>(includeInactive);

    // Timed sequences and repeating timers.

    /// <summary>Starts a timed sequence; it runs at once up to its first wait and ends with this component's object.</summary>
    public TimedSequence StartSequence(IEnumerator<Wait> routine) => Runtime.Sequences.Start(this, routine);

    /// <summary>Stops one sequence of this component (null is ignored).</summary>
    public void StopSequence(TimedSequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    /// <summary>
    /// Calls the named parameterless operation of this component after <paramref name="delaySeconds"/> and then every
    /// <paramref name="intervalSeconds"/> of game time. A name the component lacks is an error here, not a silent no-op.
    /// </summary>
    public void StartRepeating(string operation, float delaySeconds, float intervalSeconds) =>
        Runtime.Repeats.Start(this, operation, delaySeconds, intervalSeconds);

    /// <summary>Stops the repeating calls of the named operation (all of them when null).</summary>
    public void StopRepeating(string? operation = null) => Runtime.Repeats.Stop(this, operation);

    /// <summary>Whether a repeating call of the named operation (any, when null) is running.</summary>
    public bool IsRepeating(string? operation = null) => Runtime.Repeats.IsRunning(this, operation);

    public override string ToString() => _owner == null ? GetType().Name : $"{GetType().Name} on '{_owner.Name}'";

    internal void Attach(SceneObject owner, ComponentType info)
    {
        _owner = owner;
        Info = info;
    }

    internal void RefreshEnabledState()
    {
        if (!Created || Destroyed) return;
        var runtime = _owner!.Runtime;
        if (runtime == null) return;
        runtime.UpdateEnabled(this);
    }
}
