using Rampart.Engine.Core;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// The first screen of a new player: while the tower is empty, a hint in the tower panel points to the add block
/// button, which swells now and then to draw the eye.
/// </summary>
public sealed class GarageFirstBlockHint : Component
{
    /// <summary>The tower garage whose block count is watched.</summary>
    public GarageTowerManager? towerManager;

    /// <summary>Or the quick garage whose block count is watched, when there is no tower garage.</summary>
    public GarageManager? quickGarage;

    /// <summary>The hint itself: shown while no block is owned.</summary>
    public SceneObject? hint;

    /// <summary>Swells the add block button while the hint shows.</summary>
    public GaragePulse? addBlockPulse;

    /// <summary>Seconds between two swells of the add block button.</summary>
    public float pulseInterval = 1.4f;

    private float _sincePulse;

    protected override void OnUpdate()
    {
        if (!hint.Exists()) return;
        int owned;
        if (towerManager.Exists()) owned = towerManager!.OwnedBlockCount;
        else if (quickGarage.Exists()) owned = quickGarage!.OwnedBlockCount;
        else return;
        bool empty = owned == 0;
        if (hint!.ActiveSelf != empty) hint.SetActive(empty);
        if (!empty || !addBlockPulse.Exists() || !addBlockPulse!.IsActiveAndEnabled) return;
        _sincePulse += Time.UnscaledDeltaTime;
        if (_sincePulse < pulseInterval) return;
        _sincePulse = 0f;
        addBlockPulse.Pulse();
    }
}
