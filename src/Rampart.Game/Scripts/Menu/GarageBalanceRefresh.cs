using Rampart.Engine.Core;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// Sits on the cosmetic panel: each time the panel opens, the body garage reloads its balance, so the panel never
/// shows money the tower garage has already spent.
/// </summary>
public sealed class GarageBalanceRefresh : Component
{
    /// <summary>The body garage whose balance the panel shows.</summary>
    public GarageBodyManager? bodyManager;

    protected override void OnEnable()
    {
        if (bodyManager.Exists() && bodyManager!.SceneObject.IsAlive) bodyManager.RefreshData();
    }
}
