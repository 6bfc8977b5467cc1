namespace Rampart.Engine.Core;

/// <summary>
/// An engine service that takes part in the frame (physics, pointer routing, navigation). The host adds modules in a
/// fixed order; each hook runs at its place in the frame, for the modules in that order.
/// </summary>
public abstract class RuntimeModule
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>The phase of the frame timings that this module's after-steps and late hooks count to; default the updates.</summary>
    public virtual FramePhase TimingPhase => FramePhase.Updates;

    /// <summary>Right after the platform filled the input state, before any first tick.</summary>
    public virtual void OnInput() { }

    /// <summary>Once per fixed step, after every component's physics tick: the simulation step itself.</summary>
    public virtual void OnFixedStep(float stepSeconds) { }

    /// <summary>After the fixed steps of the frame, before the per-frame ticks (for example, interpolated poses).</summary>
    public virtual void OnAfterFixedSteps() { }

    /// <summary>After the late ticks, before destruction and scene loading.</summary>
    public virtual void OnLateFrame() { }

    /// <summary>An object is about to be destroyed (its components are still there).</summary>
    public virtual void OnObjectDestroying(SceneObject target) { }

    /// <summary>A scene is about to be brought to life: the old one is gone, none of the new one's objects exist yet.</summary>
    public virtual void OnSceneStarting(Scene scene) { }

    /// <summary>A scene has been brought to life.</summary>
    public virtual void OnSceneLoaded(Scene scene) { }

    /// <summary>A scene is about to be unloaded; its objects are destroyed after this.</summary>
    public virtual void OnSceneUnloading(Scene scene) { }
}
