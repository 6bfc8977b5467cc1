/*
 * Builds a small garage scene by hand, so that tests can drive GarageManager without the game's
 * own scenes. Open hands Build to the host as the scene's factory, loads the scene and runs one
 * frame; Build creates the objects, keeps them in the fixture's fields and wires them to the
 * garage. The object fields are therefore null until the scene is built, and tests should get
 * their fixture from Open. Disposing the fixture disposes its host.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Tests.Garage;

namespace Rampart.Game.Tests.SingleGarage;

/// <summary>A quick garage with every reference of its screen set, four slots, on a headless host.</summary>
internal sealed class SingleGarageFixture : IDisposable
{
    public GameHost Host = null!;
    public GarageManager Garage = null!;
    public Transform TowerRoot = null!, BodyPoint = null!, FrontPoint = null!, RoofPoint = null!;
    public readonly List<Transform> Wheels = new();
    public SceneObject TowerPanel = null!, CosmeticPanel = null!, SelectionPanel = null!;
    public Button Add = null!, Car = null!, Exit = null!, Play = null!, BodyUpgrade = null!;
    public TextLabel Money = null!, BodyCost = null!;
    /// <summary>
    /// Slots, LevelUps and LevelCosts run in step: index i in each belongs to tower slot i.
    /// </summary>
    public readonly List<Button> Slots = new(), LevelUps = new();
    public readonly List<TextLabel> LevelCosts = new();

    /// <summary>
    /// Takes optional starting values for the store and an optional configure step, which can
    /// change the garage's references before the first frame runs.
    /// </summary>
    public static SingleGarageFixture Open(Dictionary<string, int>? store = null, Action<SingleGarageFixture>? configure = null)
    {
        var f = new SingleGarageFixture();
        // The lambda captures f, so the scene factory fills the same object that Open returns.
        f.Host = GarageKit.Host(() => f.Build(configure), store);
        f.Host.LoadScene("Fixture");
        f.Host.Frame();
        return f;
    }

    /// <summary>
    /// Meant to run once per fixture: the lists are appended to and not cleared, so a second build
    /// would leave eight slots in them.
    /// </summary>
    private SceneContent Build(Action<SingleGarageFixture>? configure)
    {
        var content = new SceneContent();
        var car = content.Add(new SceneObject("Car"));
        TowerRoot = new SceneObject("TowerRoot", car).Transform;
        BodyPoint = new SceneObject("BodyPoint", car).Transform;
        for (int i = 0; i < 4; i++) Wheels.Add(new SceneObject($"Wheel{i}", car).Transform);
        FrontPoint = new SceneObject("FrontToolPoint", car).Transform;
        RoofPoint = new SceneObject("RoofPoint", car).Transform;

        var ui = content.Add(new SceneObject("UI"));
        TowerPanel = new SceneObject("TowerPanel", ui);
        CosmeticPanel = new SceneObject("CosmeticPanel", ui);
        SelectionPanel = new SceneObject("WeaponSelectionPanel", ui);
        Add = GarageKit.Button("Add", ui);
        Car = GarageKit.Button("Car", ui);
        Exit = GarageKit.Button("Exit", CosmeticPanel);
        Play = GarageKit.Button("Play", ui);
        BodyUpgrade = GarageKit.Button("BodyUpgrade", CosmeticPanel);
        BodyCost = GarageKit.Label("Cost", BodyUpgrade.SceneObject);
        Money = GarageKit.Label("Money", ui);
        for (int i = 0; i < 4; i++)
        {
            Slots.Add(GarageKit.Button($"Slot{i}", TowerPanel));
            var levelUp = GarageKit.Button($"LevelUp{i}", TowerPanel);
            LevelUps.Add(levelUp);
            LevelCosts.Add(GarageKit.Label("Cost", levelUp.SceneObject));
        }

        Garage = content.Add(new SceneObject("Garage")).AddComponent<GarageManager>();
        Garage.availableWeapons = GarageKit.Weapons();
        Garage.bodyWeaponIndexInList = GarageKit.BodyWeaponIndex;
        Garage.sawIndexInCarPartsList = GarageKit.SawIndex;
        Garage.bodyAttachmentPoint = BodyPoint;
        Garage.carParts = GarageKit.Parts();
        // The garage gets a copy of each list, here and for the buttons and cost labels below. A
        // test can remove or null an entry in the garage's list and still reach the object through
        // the fixture's.
        Garage.wheelPoints = new List<Transform?>(Wheels);
        Garage.frontToolPoint = FrontPoint;
        Garage.roofPoint = RoofPoint;
        Garage.towerRoot = TowerRoot;
        Garage.blockBasePrefab = GarageKit.Shape("Block");
        Garage.towerPanel = TowerPanel;
        Garage.cosmeticPanel = CosmeticPanel;
        Garage.weaponSelectionPanel = SelectionPanel;
        Garage.carClickButton = Car;
        Garage.exitCosmeticButton = Exit;
        Garage.bodyWeaponUpgradeBtn = BodyUpgrade;
        Garage.bodyWeaponCostText = BodyCost;
        Garage.towerSlotButtons = new List<Button?>(Slots);
        Garage.levelUpButtons = new List<Button?>(LevelUps);
        Garage.levelUpCostTexts = new List<TextLabel?>(LevelCosts);
        Garage.moneyText = Money;
        Garage.addBlockButton = Add;
        Garage.playButton = Play;
        // Comes last so that a test's changes win over the references set above.
        configure?.Invoke(this);
        return content;
    }

    /// <summary>
    /// The unlikely fallback of -999 lets a test tell a key that was never written from a stored 0.
    /// </summary>
    public int Read(string key, int fallback = -999) => Host.Store.Read(key, fallback);

    /// <summary>Names of the live objects under a transform.</summary>
    public static List<string> Fitted(Transform point) => BodyFixture.Fitted(point);

    public void Dispose() => Host.Dispose();
}
