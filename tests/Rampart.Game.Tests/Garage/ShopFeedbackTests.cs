/*
 * Plays the garage of the main menu scene in a headless host, pressing buttons by object name and
 * checking what the player then sees. A test picks its starting balance and blocks through Garage,
 * which fills the store before the scene loads, because the garage takes its state from there.
 * Click presses a button and runs a frame, after which Shown and Pulsing read the outcome. Each
 * test opens its own host and disposes of it at the end.
 */
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.Garage;

/// <summary>What the real garage shows a player as they shop: the first step, where a purchase landed, what is too dear.</summary>
public class ShopFeedbackTests
{
    /// <summary>
    /// No pairs means an empty store and so a tower without blocks. The caller owns the host and
    /// must dispose of it.
    /// </summary>
    private static GameHost Garage(params (string Key, int Value)[] saved)
    {
        var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        foreach (var (key, value) in saved) host.Store.Write(key, value);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        return host;
    }

    private static void Click(GameHost host, string name)
    {
        host.Find(name)!.GetComponent<Button>()!.Click();
        host.Frame();
    }

    /// <summary>
    /// A missing object counts as not shown, and so does one with an inactive parent. Pulsing, by
    /// contrast, throws on a missing object.
    /// </summary>
    private static bool Shown(GameHost host, string name) => host.Find(name) is { } o && o.ActiveInHierarchy;

    private static bool Pulsing(GameHost host, string name) => host.Find(name)!.GetComponent<GaragePulse>()!.IsPulsing;

    [Fact]
    public void An_empty_tower_points_to_the_add_block_button_until_the_first_block_is_bought()
    {
        using var host = Garage();
        Assert.True(Shown(host, "FirstBlockHint"));
        bool swelled = false;
        // The hint swell comes and goes, so one look could fall between two swells; the loop
        // watches up to 120 frames and stops at the first.
        for (int frame = 0; frame < 120 && !swelled; frame++)
        {
            host.Frame();
            swelled = Pulsing(host, "AddBlockButton");
        }
        Assert.True(swelled, "the add block button swells now and then while the tower is empty");
        Click(host, "AddBlockButton");
        Assert.False(Shown(host, "FirstBlockHint"));
        Click(host, "CarButton");
        Assert.False(Shown(host, "FirstBlockHint"));
    }

    [Fact]
    public void A_purchase_swells_the_balance_and_its_row_and_a_refused_one_does_not()
    {
        using var host = Garage(("PlayerMoney", 300), ("OwnedBlockCount", 1));
        Assert.False(Pulsing(host, "MoneyBar"));
        Click(host, "ArmorButton0");
        Assert.True(Pulsing(host, "MoneyBar"));
        Assert.True(Pulsing(host, "ArmorButton0") && Pulsing(host, "SlotButton0"));
        Assert.False(Pulsing(host, "ArmorButton1"));
        // Lets the swell run out, so that the refused purchase below starts from a still bar and
        // row, and a pulse seen there could only come from the refusal.
        host.RunFrames(60);
        Assert.False(Pulsing(host, "MoneyBar"));
        Assert.Equal(1f, host.Find("MoneyBar")!.Transform.LocalScale.X, 3);

        // 150 left: the next armour level costs 300.
        Click(host, "ArmorButton0");
        Assert.True(Shown(host, "NotEnoughMoneyPanel"));
        Assert.False(Pulsing(host, "MoneyBar") || Pulsing(host, "ArmorButton0"));
    }

    [Fact]
    public void Weapon_cards_the_balance_cannot_pay_look_it_and_still_show_the_banner()
    {
        // A balance of 180 pays for the gun turret but for neither the flamethrower nor the saw
        // launcher.
        using var host = Garage(("PlayerMoney", 180), ("OwnedBlockCount", 1));
        Click(host, "SlotButton0");
        var gun = host.Find($"Weapon{Catalogue.GunTurret}")!.GetComponent<GarageWeaponCard>()!;
        var flame = host.Find($"Weapon{Catalogue.Flamethrower}")!.GetComponent<GarageWeaponCard>()!;
        var saw = host.Find($"Weapon{Catalogue.SawLauncher}")!.GetComponent<GarageWeaponCard>()!;
        Assert.False(gun.LooksUnaffordable);
        Assert.True(flame.LooksUnaffordable);
        Assert.True(saw.LooksUnaffordable);

        Click(host, $"Weapon{Catalogue.SawLauncher}");
        Assert.True(Shown(host, "NotEnoughMoneyPanel"));
        // A refusal leaves the choice open, so the player can pick a cheaper weapon at once.
        Assert.True(Shown(host, "WeaponSelectionPanel"));
        Assert.Equal(180, host.Store.Read("PlayerMoney", 0));
    }

    [Fact]
    public void A_rows_slot_button_shows_the_icon_of_the_fitted_weapon()
    {
        using var host = Garage(("PlayerMoney", 1000), ("OwnedBlockCount", 2), ("Block_1_Type", Catalogue.Flamethrower));
        // Both transforms are kept across the purchase below: the row must update its own objects,
        // not replace them.
        var empty = host.Find("SlotButton0")!.Transform;
        var armed = host.Find("SlotButton1")!.Transform;
        Assert.False(empty.Find("WeaponIcon")!.SceneObject.ActiveSelf);
        Assert.True(empty.Find("Hint")!.SceneObject.ActiveSelf);
        Assert.Same(GameIcons.Flame, armed.Find("WeaponIcon")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.False(armed.Find("Hint")!.SceneObject.ActiveSelf);

        Click(host, "SlotButton0");
        Click(host, $"Weapon{Catalogue.GunTurret}");
        host.Frame();
        Assert.Same(GameIcons.Gun, empty.Find("WeaponIcon")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.True(empty.Find("WeaponIcon")!.SceneObject.ActiveSelf);
        // The quoted texts stay as they are.
        Assert.Equal("150", host.Find("LevelUpButton0")!.Transform.Find("Cost")!.SceneObject.GetComponent<TextLabel>()!.Text);
    }
}
