using Rampart.Engine.Core;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.CarTower;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// Keeps the captions around the body gun controls in step with them: the "needs the mount" hint shows while the body
/// weapon is still locked (the fitted body-saw part is not the body garage's), and the damage caption shows exactly
/// while the body garage shows the damage label it heads.
/// </summary>
public sealed class GarageBodyGunCaptions : Component
{
    /// <summary>The body garage whose body gun controls these captions go with.</summary>
    public GarageBodyManager? bodyManager;

    /// <summary>Tells the player the body gun is sold once its mount is fitted.</summary>
    public SceneObject? mountHint;

    /// <summary>Heads the body gun's damage label.</summary>
    public SceneObject? damageCaption;

    protected override void OnEnable() => Follow();

    // Late, so that whatever a click or a purchase changed earlier in the frame is already on the screen.
    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (!bodyManager.Exists()) return;
        bool unlocked = BodyLoadout.UnlocksBodyWeapon(Store.Read(SavedProgress.PartSaw, -1), bodyManager!.sawIndexInCarPartsList);
        SetShown(mountHint, !unlocked);
        var damage = bodyManager.bodyWeaponDamageText;
        SetShown(damageCaption, damage.Exists() && damage!.SceneObject.ActiveSelf);
    }

    private static void SetShown(SceneObject? target, bool shown)
    {
        if (target.Exists() && target!.ActiveSelf != shown) target.SetActive(shown);
    }
}
