using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Garage;

/// <summary>The real garage's cosmetic panel: what its captions tell the player about the body gun.</summary>
public class GarageCosmeticScreenTests
{
    public static TheoryData<string, int?> SavedMounts() => new()
    {
        { "nothing fitted yet", null },
        { "the body-saw part fitted", Catalogue.BodySawPartIndex },
        { "a hand-edited mount that is not the body-saw part", Catalogue.BullBar },
    };

    /// <summary>
    /// The mount hint shows exactly while the body gun is locked and the damage caption exactly while its damage shows,
    /// on opening the panel and in the frame the body-saw part is bought.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedMounts))]
    public void The_body_gun_captions_follow_the_body_gun_controls(string _, int? savedSaw)
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        host.Store.Write("PlayerMoney", 5000);
        if (savedSaw is int saw) host.Store.Write("Part_Saw", saw);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        host.Find("CarButton")!.GetComponent<Button>()!.Click();
        host.Frame();

        var panel = host.Find("CosmeticPanel")!.Transform;
        var hint = panel.Find("BodyGunHint")!.SceneObject;
        var caption = panel.Find("DamageCaption")!.SceneObject;
        var damage = panel.Find("Damage")!.SceneObject;
        var upgrade = panel.Find("BodyWeaponUpgrade")!.SceneObject;

        bool unlocked = savedSaw == Catalogue.BodySawPartIndex;
        Assert.Equal(unlocked, upgrade.ActiveInHierarchy);
        Assert.Equal(!unlocked, hint.ActiveInHierarchy);
        Assert.Equal(unlocked, damage.ActiveInHierarchy);
        Assert.Equal(unlocked, caption.ActiveInHierarchy);

        if (unlocked) return;
        host.Find($"Part{Catalogue.BodySawPart}")!.GetComponent<Button>()!.Click();
        host.Frame();
        Assert.True(upgrade.ActiveInHierarchy);
        Assert.False(hint.ActiveInHierarchy);
        Assert.True(damage.ActiveInHierarchy);
        Assert.True(caption.ActiveInHierarchy);
    }
}
