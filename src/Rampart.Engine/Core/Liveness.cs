namespace Rampart.Engine.Core;

/// <summary>The one question the game asks of a reference: does it still exist?</summary>
public static class Liveness
{
    /// <summary>True when the object is set and has not been destroyed.</summary>
    public static bool Exists(this SceneObject? target) => target != null && (target.IsAlive || target.IsDetached);

    /// <summary>True when the component is set and neither it nor its object has been destroyed.</summary>
    public static bool Exists(this Component? target) => target != null && target.IsAlive;

    /// <summary>True when the transform is set and its object has not been destroyed.</summary>
    public static bool Exists(this Transform? target) => target != null && target.SceneObject.Exists();
}
