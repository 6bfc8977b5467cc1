/*
 * Plays a new player's whole story in one host: first shopping trip, a run, a second trip with
 * more money, and a run that must carry everything bought. Visit wraps the host and turns control
 * names into label reads, visibility checks and presses, either by calling the button or by
 * feeding pointer input. The steps share one store and one running balance, so each expected
 * amount depends on every purchase before it. Screens repeats the story for both ways of pressing
 * and for a portrait screen.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Scripts.Player.CarTower;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Tests.Garage;

/// <summary>A new player's visits to the real garage, and the run that follows.</summary>
public class GarageScenarioTests
{
    /// <summary>How the player presses a control: through the button itself, or with the pointer at its place on the screen.</summary>
    public enum Presser { Button, Pointer }

    /// <summary>
    /// Owns the host and disposes it, so a test needs a using on the visit only. The constructor
    /// returns with the main menu loaded and two frames run.
    /// </summary>
    internal sealed class Visit : IDisposable
    {
        public readonly GameHost Host;
        private readonly Presser _presser;

        public Visit(Presser presser, int width, int height)
        {
            _presser = presser;
            Host = GameHost.Headless(GameScenes.Register, width, height);
            Assert.True(Host.LoadScene(GameScenes.MainMenu));
            Host.RunFrames(2);
        }

        public string Text(string name) => Host.Find(name)!.GetComponent<TextLabel>()!.Text;

        /// <summary>The text of a label inside a control (the price on a button).</summary>
        public string Text(string control, string label) => Host.Find(control)!.Transform.Find(label)!.SceneObject.GetComponent<TextLabel>()!.Text;

        /// <summary>
        /// False both for a name that is not found and for an object hidden by itself or by a
        /// parent, so a false answer does not prove that the control exists.
        /// </summary>
        public bool Shown(string name) => Host.Find(name) is { } o && o.ActiveInHierarchy;

        /// <summary>Presses the named control and lets a frame pass.</summary>
        public void Press(string name)
        {
            var target = Host.Find(name);
            Assert.True(target != null, $"no control named {name}");
            var button = target!.GetComponent<Button>()!;
            // Checked for both pressers, so calling Click directly cannot get past a control the
            // player could not use.
            Assert.True(button.IsInteractable, $"{name} cannot be pressed");
            if (_presser == Presser.Button)
            {
                button.Click();
                Host.Frame();
                return;
            }
            // The pointer goes to the centre of the control's rectangle, converted from layout to
            // input coordinates. A control laid out beyond the screen edge fails below with its
            // name and place, instead of as a press that does nothing.
            var rect = UiLayout.ScreenRect(target.GetComponent<RectTransform>()!);
            var at = UiLayout.ToInputPosition(rect.Center, Host.Runtime.Screen);
            Assert.True(at.X >= 0 && at.Y >= 0 && at.X <= Host.Runtime.Screen.Width && at.Y <= Host.Runtime.Screen.Height, $"{name} is off the screen at {rect}");
            // The press lasts one frame and the release another, at the same position, since the
            // second feed leaves PointerPosition alone. Both are needed to make a full click.
            Host.HeadlessScreen!.InputFeed = input => { input.PointerPosition = at; input.PointerDown = true; };
            Host.Frame();
            Host.HeadlessScreen.InputFeed = input => input.PointerDown = false;
            Host.Frame();
            Host.HeadlessScreen.InputFeed = null;
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<Presser, int, int> Screens() => new()
    {
        { Presser.Button, 1280, 720 },
        { Presser.Pointer, 1280, 720 },
        { Presser.Pointer, 720, 1280 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_new_player_buys_plays_earns_and_fits_out_the_car(Presser presser, int width, int height)
    {
        using var visit = new Visit(presser, width, height);
        var store = visit.Host.Store;

        // First launch: both garages show the tower garage's starting money, before either writes the balance.
        Assert.Equal("$1000", visit.Text("TowerBalance"));
        // The car garage shows the bare number, while the tower garage puts a dollar sign before
        // it.
        Assert.Equal("1000", visit.Host.FindFirst<GarageBodyManager>()!.moneyText!.Text);
        Assert.False(store.Contains("PlayerMoney"));

        visit.Press("AddBlockButton");
        // 1000 less 200 for the block. This is also the first time the balance is written to the
        // store.
        Assert.Equal(800, store.Read("PlayerMoney", 0));
        Assert.True(visit.Shown("SlotButton0"));
        // An owned block without a weapon offers ADD where the level price will stand.
        Assert.Equal("ADD", visit.Text("LevelUpButton0", "Cost"));
        Assert.False(visit.Shown("SlotButton1"));

        visit.Press("SlotButton0");
        Assert.True(visit.Shown("WeaponSelectionPanel"));
        Assert.Equal("$800", visit.Text("SelectionBalance"));
        visit.Press($"Weapon{Catalogue.GunTurret}");
        Assert.False(visit.Shown("WeaponSelectionPanel"));
        Assert.Equal("150", visit.Text("LevelUpButton0", "Cost"));
        // Shown levels count from 1, so a freshly fitted weapon is LV 1/3 and two raises reach the
        // top.
        Assert.Equal("LV 1/3", visit.Text("Damage0"));
        visit.Press("LevelUpButton0");
        visit.Press("LevelUpButton0");
        Assert.Equal("MAX", visit.Text("LevelUpButton0", "Cost"));
        Assert.Equal("LV 3/3", visit.Text("Damage0"));
        visit.Press("ArmorButton0");
        Assert.Equal("1", visit.Text("ArmorLevel0"));
        // The 800 left after the block, less 750 for the weapon, its two levels and the first
        // armour step.
        Assert.Equal("$50", visit.Text("TowerBalance"));

        // Too poor for wheels: the banner, and nothing changes.
        visit.Press("CarButton");
        Assert.True(visit.Shown("CosmeticPanel"));
        Assert.False(visit.Shown("PlayButton"));
        Assert.Equal("50", visit.Text("BodyBalance"));
        visit.Press($"Part{Catalogue.StreetWheel}");
        Assert.True(visit.Shown("BodyNotEnoughMoneyPanel"));
        // A refused purchase must leave no trace in the store, not even an empty entry for the
        // wheels.
        Assert.False(store.Contains("Part_Wheel"));
        // The banner closes by itself, and 1.6 seconds is enough time for it to go.
        visit.Host.RunSeconds(1.6f);
        Assert.False(visit.Shown("BodyNotEnoughMoneyPanel"));
        visit.Press("BackButton");
        visit.Press("PlayButton");
        visit.Host.RunFrames(2);
        Assert.Equal(GameScenes.GameScene, visit.Host.Runtime.Scenes.ActiveSceneName);
        // Starting the run costs nothing and gives nothing.
        Assert.Equal(50, store.Read("PlayerMoney", 0));

        // The run's coins are saved as they are collected; back in the garage the player has more to spend.
        store.Write("PlayerMoney", store.Read("PlayerMoney", 0) + 1000);
        store.Flush();
        Assert.True(visit.Host.LoadScene(GameScenes.MainMenu));
        visit.Host.RunFrames(2);
        Assert.Equal("$1050", visit.Text("TowerBalance"));
        Assert.Equal("MAX", visit.Text("LevelUpButton0", "Cost"));

        visit.Press("CarButton");
        Assert.Equal("1050", visit.Text("BodyBalance"));
        visit.Press($"Part{Catalogue.StreetWheel}");
        Assert.True(visit.Host.Find($"Part{Catalogue.StreetWheel}")!.Transform.Find("Fitted")!.SceneObject.ActiveSelf);
        // The gun's upgrade stays hidden until the body saw part, which carries the gun, is
        // fitted. Wheels alone do not reveal it.
        Assert.False(visit.Shown("BodyWeaponUpgrade"));
        visit.Press($"Part{Catalogue.BodySawPart}");
        Assert.True(visit.Shown("BodyWeaponUpgrade"));
        visit.Press("BodyWeaponUpgrade");
        Assert.Equal("LV 2/3", visit.Text("Damage"));
        visit.Press("BodyArmorUpgrade");
        Assert.Equal("1", visit.Text("CosmeticPanel", "Level"));
        // 1050 less the wheels, the body saw, the body gun's level and the armour's.
        int left = 1050 - 100 - Catalogue.CarParts()[Catalogue.BodySawPart].cost - Catalogue.Weapons()[Catalogue.BodyGun].baseCost - 200;
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), visit.Text("BodyBalance"));
        visit.Press("BackButton");
        Assert.Equal($"${left}", visit.Text("TowerBalance"));
        visit.Press("PlayButton");
        visit.Host.RunFrames(3);
        Assert.Equal(GameScenes.GameScene, visit.Host.Runtime.Scenes.ActiveSceneName);
        // The store must agree with the amount both garages showed, after the scene change as
        // well.
        Assert.Equal(left, store.Read("PlayerMoney", 0));

        // The run shows what the garage showed.
        var health = visit.Host.FindFirst<PlayerHealthController>()!;
        Assert.Equal(150, health.maxHealth);
        var block = Assert.Single(health.ActiveBlocks);
        Assert.Equal(50f, block.maxHealth);
        var car = health.SceneObject;
        var towerRoot = CarDressing.FindBelow(car.Transform, CarModel.TowerRoot)!;
        var firstBlock = Live(towerRoot)[0];
        // The L number in the model's name matches the level on the garage label: LV 3/3 gives L3
        // here, and LV 2/3 gives L2 for the body gun below.
        Assert.Contains("GunTurret_L3", Live(firstBlock.Transform).ConvertAll(o => o.Name));
        Assert.NotNull(car.GetComponent<CarBodyAttachment>());
        // Assert.Equal on a one-item array demands exactly one live wheel at each point, so a
        // default wheel left under the bought one would fail.
        foreach (var wheel in CarModel.WheelPoints)
            Assert.Equal(new[] { "StreetWheel" }, Live(CarDressing.FindBelow(car.Transform, wheel)!).ConvertAll(o => o.Name));
        Assert.Equal(new[] { "BodyGun_L2" }, Live(CarDressing.FindBelow(car.Transform, CarModel.SawPoint)!).ConvertAll(o => o.Name));
        // No part was bought for this point, so nothing may hang there.
        Assert.Empty(Live(CarDressing.FindBelow(car.Transform, CarModel.BodyPoint)!));
    }

    /// <summary>
    /// Keeps the order of the children and leaves out those no longer alive, so a replaced model
    /// does not count as fitted.
    /// </summary>
    private static List<SceneObject> Live(Transform parent)
    {
        var list = new List<SceneObject>();
        foreach (var child in parent.Children) if (child.SceneObject.IsAlive) list.Add(child.SceneObject);
        return list;
    }
}
