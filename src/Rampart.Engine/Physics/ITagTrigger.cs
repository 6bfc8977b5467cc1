namespace Rampart.Engine.Physics;

/// <summary>
/// A component whose trigger hooks do nothing unless the other collider carries one tag (each of its hooks returns
/// at once otherwise). The physics world does not look for overlaps that no component on either side heeds, so a
/// turret's reach sees the saws flying through it no more than it would react to them.
/// </summary>
public interface ITagTrigger
{
    /// <summary>The tag of the colliders the component's trigger hooks act on.</summary>
    string TriggerTag { get; }
}
