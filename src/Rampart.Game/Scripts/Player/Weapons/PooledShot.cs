using Rampart.Engine.Core;

namespace Rampart.Game.Scripts.Player.Weapons;

/// <summary>
/// Marks a shot, saw or effect that the weapons reuse: which template it was made from, and when it is due to be handed
/// back to the pool (its lifetime), counted on game time.
/// </summary>
public sealed class PooledShot : Component
{
    /// <summary>The template this object was made from; its reuses answer requests for it.</summary>
    public Template? template;

    private float releaseAt = float.PositiveInfinity;

    /// <summary>Whether the object is out of play, waiting in the pool.</summary>
    public bool InPool { get; internal set; }

    /// <summary>Hands the object back <paramref name="seconds"/> of game time from now (at the end of this frame for 0 or less).</summary>
    internal void ReleaseAfter(float seconds)
    {
        if (!(seconds > 0f)) ShotPool.Give(SceneObject);
        else releaseAt = Time.Time + seconds;
    }

    internal void ClearRelease() => releaseAt = float.PositiveInfinity;

    protected override void OnUpdate()
    {
        if (Time.Time >= releaseAt) ShotPool.Give(SceneObject);
    }
}
