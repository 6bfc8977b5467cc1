/*
 * Runs the main menu scene headless and checks that an open dialog shields the controls behind it
 * and that the no-money banner is drawn above the weapon choice. Garage writes a small save and
 * loads the scene, Tap turns a control's name into a press at its place on the screen, and the
 * tests then read the store and which panels are active. Because a tap goes by position instead of
 * calling Click, a dialog lying over a control can take it.
 */
using System.Numerics;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Garage;

/// <summary>The garage's dialogs (the weapon choice, the erase question) in front of the screens behind them.</summary>
public class GarageDialogTests
{
    /// <summary>
    /// The save is written before LoadScene so that the scene starts with this money and one owned
    /// block.
    /// </summary>
    private static GameHost Garage(int width, int height, int money)
    {
        var host = GameHost.Headless(GameScenes.Register, width, height);
        host.Store.Write("PlayerMoney", money);
        host.Store.Write("OwnedBlockCount", 1);
        host.Store.Write("Block_0_Type", -1);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        return host;
    }

    /// <summary>A tap as a touchpad gives it: press and release both reported between two frames, at the middle of a control.</summary>
    private static void Tap(GameHost host, string name)
    {
        var rect = UiLayout.ScreenRect(host.Find(name)!.GetComponent<RectTransform>()!);
        var at = UiLayout.ToInputPosition(rect.Center, host.Runtime.Screen);
        host.HeadlessScreen!.InputFeed = input =>
        {
            input.AddPointerChange(true, at);
            input.AddPointerChange(false, at);
        };
        host.Frame();
        // Clearing the feed keeps the second frame from repeating the tap.
        host.HeadlessScreen.InputFeed = null;
        host.Frame();
    }

    public static TheoryData<string, int, int, string, string> BehindTheDialog => new()
    {
        { "armour beside the weapon choice", 1280, 720, "SlotButton0", "ArmorButton0" },
        { "+ BLOCK behind the weapon choice", 1280, 720, "SlotButton0", "AddBlockButton" },
        { "+ BLOCK behind the erase question", 1280, 720, "ResetButton", "AddBlockButton" },
        { "the car button behind the erase question, upright", 720, 1280, "ResetButton", "CarButton" },
        { "the reset button behind the weapon choice, upright", 720, 1280, "SlotButton0", "ResetButton" },
    };

    [Theory]
    [MemberData(nameof(BehindTheDialog))]
    public void A_shown_dialog_takes_the_taps_meant_for_the_buttons_behind_it(string _, int width, int height, string opener, string behind)
    {
        using var host = Garage(width, height, 5000);
        Tap(host, opener);
        var dialog = host.Find(opener == "ResetButton" ? "ResetConfirmation" : "WeaponSelectionPanel")!;
        Assert.True(dialog.ActiveInHierarchy, $"{opener} opens its dialog");

        // Buying armour or a block would change one of the stored values read below, and the car
        // button would hide the tower panel.
        Tap(host, behind);
        Assert.True(dialog.ActiveInHierarchy, "the dialog stays open");
        Assert.Equal(5000, host.Store.Read("PlayerMoney", 0));
        Assert.Equal(1, host.Store.Read("OwnedBlockCount", 0));
        Assert.Equal(0, host.Store.Read("Block_0_ArmorLevel", 0));
        Assert.True(host.Find("TowerPanel")!.ActiveInHierarchy, "still in tower mode");

        // The dialog's own controls still work.
        Tap(host, opener == "ResetButton" ? "CancelButton" : "CloseButton");
        Assert.False(dialog.ActiveInHierarchy);
        // The same tap must now act, which shows that the dialog stopped the earlier one and not a
        // wrong position.
        Tap(host, behind);
        bool works = behind switch
        {
            "ArmorButton0" => host.Store.Read("Block_0_ArmorLevel", 0) == 1,
            "AddBlockButton" => host.Store.Read("OwnedBlockCount", 0) == 2,
            "CarButton" => !host.Find("TowerPanel")!.ActiveInHierarchy,
            _ => host.Find("ResetConfirmation")!.ActiveInHierarchy,
        };
        Assert.True(works, $"with the dialog closed {behind} works again");
    }

    [Fact]
    public void The_no_money_banner_draws_above_the_weapon_choice_and_the_dim_below_it()
    {
        using var host = Garage(1280, 720, 100);
        Tap(host, "SlotButton0");
        Tap(host, $"Weapon{Catalogue.GunTurret}");
        var banner = host.Find("NotEnoughMoneyPanel")!;
        Assert.True(banner.ActiveInHierarchy, "too little money for the gun turret");

        var list = new UiDrawList();
        UiLayout.Build(host.Runtime, list);
        var screen = new Rect(0f, 0f, 1280f, 720f);
        var dialogRect = UiLayout.ScreenRect(host.Find("WeaponSelectionPanel")!.GetComponent<RectTransform>()!);
        var bannerRect = UiLayout.ScreenRect(banner.GetComponent<RectTransform>()!);
        // The dim is found as the first item that covers exactly the whole screen, and a later
        // item is drawn over an earlier one. FindIndex gives -1 when nothing matches, so dim >= 0
        // together with the rising order proves that all three were found.
        int dim = list.Items.FindIndex(i => i.Rect == screen);
        int dialog = list.Items.FindIndex(i => i.Rect == dialogRect);
        int shown = list.Items.FindIndex(i => i.Rect == bannerRect);
        Assert.True(dim >= 0 && dim < dialog && dialog < shown, $"dim {dim}, dialog {dialog}, banner {shown}");
        Assert.Equal(new Vector2(0f, 0f), new Vector2(list.Items[dim].Rect.X, list.Items[dim].Rect.Y));
    }
}
