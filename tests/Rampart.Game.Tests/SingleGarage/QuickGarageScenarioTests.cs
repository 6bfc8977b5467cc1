/*
 * Plays through the quick garage in the registered scenes, from the main garage into it, on to the
 * run, and back again. The visits press controls by object name through the Visit helper, and the
 * money and parts must carry over from scene to scene in the host's store. A separate test walks
 * the button focus with direction keys alone: Unreachable searches outward from the first focus,
 * and Tap sends single key presses. After each scene change a few frames must pass before the new
 * scene is inspected.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Tests.Garage;
using Presser = Rampart.Game.Tests.Garage.GarageScenarioTests.Presser;

namespace Rampart.Game.Tests.SingleGarage;

/// <summary>A player's visits to the real quick garage, "MenuScene", and the run it starts.</summary>
public class QuickGarageScenarioTests
{
    /// <summary>
    /// Takes the main garage's list of input kinds and screen sizes, so both garages are tested on
    /// the same set.
    /// </summary>
    public static TheoryData<Presser, int, int> Screens() => GarageScenarioTests.Screens();

    [Theory]
    [MemberData(nameof(Screens))]
    public void From_the_main_garage_the_player_fits_the_car_here_and_the_run_shows_the_body_part_but_no_body_weapon(Presser presser, int width, int height)
    {
        using var visit = new GarageScenarioTests.Visit(presser, width, height);
        var store = visit.Host.Store;
        visit.Press("QuickGarageButton");
        visit.Host.RunFrames(2);
        Assert.Equal(GameScenes.MenuScene, visit.Host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal("$1000", visit.Text("ShopBalance"));
        var car = visit.Host.FindFirst<GarageManager>()!.bodyAttachmentPoint!;
        // The car carries no body gun until its mount is bought in the main garage, so none is shown or sold here.
        Assert.Empty(Names(car));

        visit.Press("CarButton");
        Assert.True(visit.Shown("CosmeticPanel"));
        Assert.True(visit.Shown("PlayButton"));
        Assert.False(visit.Shown($"Part{Catalogue.BodySawPart}"));
        Assert.False(visit.Shown("BodyWeaponUpgrade"));
        visit.Press($"Part{Catalogue.Antenna}");
        visit.Press($"Part{Catalogue.SideArmour}");
        // Antenna and side armour go to different mounts, so the body point holds the armour
        // alone. The antenna is looked for on the roof in the run below.
        Assert.Equal(new[] { "SideArmour" }, Names(car));
        // 1000 less the antenna and the side armour.
        int left = 1000 - Catalogue.CarParts()[Catalogue.Antenna].cost - Catalogue.CarParts()[Catalogue.SideArmour].cost;
        Assert.Equal($"${left}", visit.Text("ShopBalance"));
        Assert.True(visit.Host.Find($"Part{Catalogue.SideArmour}")!.Transform.Find("Fitted")!.SceneObject.ActiveSelf);
        visit.Press("PlayButton");
        visit.Host.RunFrames(3);

        Assert.Equal(GameScenes.GameScene, visit.Host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(left, store.Read("PlayerMoney", 0));
        // Neither key may appear in the store: a run without them must leave the saw mount empty,
        // as the last check confirms.
        Assert.False(store.Contains("BodyWeaponLevel"));
        Assert.False(store.Contains("Part_Saw"));
        var health = visit.Host.FindFirst<PlayerHealthController>()!;
        // Fitting side armour leaves the maximum health at 100, and with no tower block bought
        // there are no active blocks.
        Assert.Equal(100, health.maxHealth);
        Assert.Empty(health.ActiveBlocks);
        var runCar = health.SceneObject.Transform;
        // The run builds its own car from the store, so the parts are looked up again below that
        // car and not on the garage's model.
        Assert.Equal(new[] { "SideArmour" }, Names(CarDressing.FindBelow(runCar, CarModel.BodyPoint)!));
        Assert.Equal(new[] { "Antenna" }, Names(CarDressing.FindBelow(runCar, CarModel.RoofPoint)!));
        Assert.Empty(Names(CarDressing.FindBelow(runCar, CarModel.SawPoint)!));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_quick_garage_sells_a_tower_and_leads_back_to_the_main_garage(Presser presser, int width, int height)
    {
        using var visit = new GarageScenarioTests.Visit(presser, width, height);
        Assert.True(visit.Host.LoadScene(GameScenes.MenuScene));
        visit.Host.RunFrames(2);
        visit.Press("AddBlockButton");
        visit.Press("SlotButton0");
        Assert.True(visit.Shown("WeaponSelectionPanel"));
        // The body gun belongs to the car's mount and must not be offered as a weapon for a tower
        // block.
        Assert.False(visit.Shown($"Weapon{Catalogue.BodyGun}"));
        visit.Press($"Weapon{Catalogue.GunTurret}");
        visit.Press("LevelUpButton0");
        Assert.Equal("300", visit.Text("LevelUpButton0", "Cost"));
        // The block, the gun and its first level cost 500 together, out of the starting 1000. The
        // 300 above is the price of the level after that.
        Assert.Equal("$500", visit.Text("ShopBalance"));

        visit.Press("MainGarageButton");
        visit.Host.RunFrames(2);
        Assert.Equal(GameScenes.MainMenu, visit.Host.Runtime.Scenes.ActiveSceneName);
        // The main garage shows the same balance and the same next price, because both garages
        // read one store.
        Assert.Equal("$500", visit.Text("TowerBalance"));
        Assert.Equal("300", visit.Text("LevelUpButton0", "Cost"));
        Assert.Equal(0, visit.Host.Store.Read("Block_0_ArmorLevel", 0));
    }

    [Fact]
    public void The_garage_keeps_build_index_0_and_the_quick_garage_comes_after_the_run()
    {
        using var host = GameHost.Headless(GameScenes.Register);
        // The indices follow the order in which GameScenes.Register adds the scenes, so inserting
        // a scene before these would break this test.
        Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.NameOf(0));
        Assert.Equal(GameScenes.GameScene, host.Runtime.Scenes.NameOf(1));
        Assert.Equal(GameScenes.MenuScene, host.Runtime.Scenes.NameOf(2));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Keys_alone_reach_every_control_and_back_leads_out_step_by_step(int width, int height)
    {
        using var host = GameHost.Headless(GameScenes.Register, width, height);
        host.Store.Write("PlayerMoney", 5000);
        // Four blocks fill the tower, so the search covers a button row for every block.
        host.Store.Write("OwnedBlockCount", 4);
        Assert.True(host.LoadScene(GameScenes.MenuScene));
        host.RunFrames(2);
        Assert.Empty(Unreachable(host));

        Tap(host, Key.Enter);
        // A difference of 1 means that the count is still the 4 written above: Enter, pressed
        // after the search has cleared the focus, buys nothing.
        Assert.Equal(1, host.Store.Read("OwnedBlockCount", 0) - 3);
        host.FindFirst<GarageManager>()!.carClickButton!.Click();
        host.Frame();
        // The car view shows another set of buttons, so the search runs again for it.
        Assert.Empty(Unreachable(host));
        Tap(host, Key.Escape);
        // The first Escape closes the car view and returns to the tower. The second one leaves for
        // the main garage.
        Assert.True(host.Find("TowerPanel")!.ActiveSelf);
        Tap(host, Key.Escape);
        host.Frame();
        Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.ActiveSceneName);
    }

    private static readonly Vector2[] Directions = { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY };

    private static void Tap(GameHost host, Key key)
    {
        // The key is down for one frame and up for the next, so two taps in a row count as two
        // presses and not as one long hold. The feed is removed at the end so that it does not act
        // on later frames.
        host.HeadlessScreen!.InputFeed = input => input.SetKey(key, true);
        host.Frame();
        host.HeadlessScreen.InputFeed = input => input.SetKey(key, false);
        host.Frame();
        host.HeadlessScreen.InputFeed = null;
    }

    /// <summary>The buttons that take clicks but cannot be reached from the first focus with the four directions.</summary>
    private static List<string> Unreachable(GameHost host)
    {
        var focus = host.FindFirst<FocusNavigator>()!;
        var all = new List<Button>();
        host.Runtime.FindAll(all);
        // Buttons that are hidden or disabled take no clicks and are not expected to be reachable.
        all.RemoveAll(b => !b.IsInteractable);
        // Clearing the focus and then moving once puts it where a player's first key press would,
        // and that button is where the search begins.
        focus.Focus(null);
        focus.Move(Vector2.UnitY);
        var start = focus.Current!;
        var seen = new HashSet<Button> { start };
        var queue = new Queue<Button>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var direction in Directions)
            {
                // A successful move changes the focus, so it is set back before each direction.
                // Otherwise the second direction would start from a neighbour.
                focus.Focus(from);
                // Add returns false for a button already seen, so each one is queued at most once
                // and the loop ends even where the focus runs in circles.
                if (focus.Move(direction) && seen.Add(focus.Current!)) queue.Enqueue(focus.Current!);
            }
        }
        focus.Focus(null);
        return all.Where(b => !seen.Contains(b)).Select(b => b.Name).ToList();
    }

    private static List<string> Names(Transform parent)
    {
        var list = new List<string>();
        // Children that are no longer alive are skipped, so a part that was just replaced is not
        // counted beside its successor.
        foreach (var child in parent.Children) if (child.SceneObject.IsAlive) list.Add(child.SceneObject.Name);
        return list;
    }
}
