/*
 * Builds small scenes for the garage tests: GarageKit supplies catalogues, templates, controls and
 * a headless host, and GarageFixture puts a car, a screen and the chosen garage together on it. An
 * Open method creates the host with the test's saved values, loads the "Fixture" scene, whose
 * factory is Build, and steps one frame. Build makes the scene objects first, then adds and wires
 * the garage, and last lets the test change the wiring. The fixture's fields are filled during
 * that load, so they can be read once Open returns or inside the configure callback.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.Garage;

/// <summary>Small catalogues and interface pieces for the garage tests.</summary>
internal static class GarageKit
{
    /// <summary>Gun 100 (three levels), Flame 150 (three levels), Stub 200 (one level only), Body gun 80 (three levels).</summary>
    public static List<GameWeaponData> Weapons() => new()
    {
        Weapon("Gun", 100, 3),
        Weapon("Flame", 150, 3),
        Weapon("Stub", 200, 1),
        Weapon("BodyGun", 80, 3, body: true),
    };

    /// <summary>0 WheelA 50, 1 WheelB 70, 2 Plough 90, 3 Antenna 30, 4 Plates 120, 5 Saw 250 (the body-saw part), 6 SpareSaw 40 (a second body-saw entry).</summary>
    public static List<GameCarPart> Parts() => new()
    {
        Part("WheelA", 50, CarPartType.Wheel),
        Part("WheelB", 70, CarPartType.Wheel),
        Part("Plough", 90, CarPartType.FrontTool),
        Part("Antenna", 30, CarPartType.RoofDeco),
        Part("Plates", 120, CarPartType.BodyPrimary),
        Part("Saw", 250, CarPartType.BodySaw),
        Part("SpareSaw", 40, CarPartType.BodySaw),
    };

    /// <summary>
    /// The place of BodyGun in Weapons(), handed to the garages as their body weapon index; it has
    /// to change if that list is reordered.
    /// </summary>
    public const int BodyWeaponIndex = 3;
    /// <summary>
    /// The place of Saw in Parts(). SpareSaw at 6 has the same type, so a garage that goes by type
    /// and one that goes by this index can be told apart.
    /// </summary>
    public const int SawIndex = 5;

    /// <summary>
    /// The number of levels is the number of templates, each named after its level: Weapon("Gun",
    /// 100, 3) gives Gun_L0, Gun_L1 and Gun_L2, while Stub has Stub_L0 alone and so no level to
    /// move up to.
    /// </summary>
    public static GameWeaponData Weapon(string name, int cost, int levels, bool body = false)
    {
        var prefabs = new List<Template>();
        for (int level = 0; level < levels; level++) prefabs.Add(Shape($"{name}_L{level}"));
        return new GameWeaponData { weaponName = name, baseCost = cost, prefabs = prefabs, isBodyAttachment = body };
    }

    /// <summary>
    /// The template's offset is not zero, so a garage that keeps it when fitting the part can be
    /// told from one that resets it.
    /// </summary>
    public static GameCarPart Part(string name, int cost, CarPartType type) =>
        new() { partName = name, cost = cost, type = type, prefab = Shape(name, new System.Numerics.Vector3(0.1f, 0.2f, 0.3f)) };

    /// <summary>A template of one object with a renderer, placed at a local position of its own.</summary>
    public static Template Shape(string name, System.Numerics.Vector3 local = default) => new(name, () =>
    {
        // Made inside the factory, so each run gives a new object with its own renderer and
        // material.
        var o = new SceneObject(name);
        o.AddComponent(new MeshRenderer(Mesh.Cube, new Material(Color.White)));
        o.Transform.LocalPosition = local;
        return o;
    });

    /// <summary>
    /// No rectangle is placed for the control, so tests should work it through the component, not
    /// by a position on the screen.
    /// </summary>
    public static Button Button(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<Button>();
    }

    public static TextLabel Label(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<TextLabel>();
    }

    /// <summary>
    /// Registers the scene but does not load it; the caller does that, after it has kept the
    /// returned host. "GameScene" is registered empty so that code which loads it by name finds a
    /// scene.
    /// </summary>
    public static GameHost Host(Func<SceneContent> build, Dictionary<string, int>? store = null, int width = 1280, int height = 720)
    {
        var host = GameHost.Headless(scenes =>
        {
            scenes.Register("Fixture", build);
            scenes.Register("GameScene", () => new SceneContent());
        }, width, height);
        // Written before a scene is loaded, so a garage finds these values as an existing save
        // when it starts.
        if (store != null) foreach (var (key, value) in store) host.Store.Write(key, value);
        return host;
    }
}

/// <summary>
/// The one garage fixture: a car with every mount point, the controls of the garages' screens, and the tower garage,
/// the body garage (alone or beside a tower garage) or the quick garage wired to them, on a headless host.
/// </summary>
internal sealed class GarageFixture : IDisposable
{
    public GameHost Host = null!;
    /// <summary>
    /// Which of the three garages are set depends on the Open method used: OpenTower sets the
    /// first, OpenBody the second (and the first too with withTower), OpenQuick the third. The
    /// others stay null.
    /// </summary>
    public GarageTowerManager? TowerGarage;
    public GarageBodyManager? BodyGarage;
    public GarageManager? QuickGarage;
    public Transform TowerRoot = null!, BodyPoint = null!, SawPoint = null!, FrontPoint = null!, RoofPoint = null!;
    public readonly List<Transform> Wheels = new();
    public SceneObject TowerPanel = null!, CosmeticPanel = null!, SelectionPanel = null!, NoMoneyPanel = null!;
    public Button Add = null!, Car = null!, Exit = null!, Play = null!;

    /// <summary>The balance of the garage under test (the body garage's beside a tower garage).</summary>
    public TextLabel Money = null!;

    /// <summary>The tower garage's balance beside a body garage.</summary>
    public TextLabel? TowerMoney;
    /// <summary>
    /// The slot lists here and on the next line hold four entries each, and the same index means
    /// the same slot in all of them.
    /// </summary>
    public readonly List<Button> Slots = new(), LevelUps = new(), Armors = new();
    public readonly List<TextLabel> LevelCosts = new(), Damages = new(), ArmorCosts = new(), ArmorLevels = new();
    public Button WeaponUpgrade = null!, ArmorUpgrade = null!;
    public TextLabel WeaponCost = null!, WeaponDamage = null!, ArmorCost = null!, ArmorLevel = null!;

    /// <summary>
    /// These three spare the tests a null check, but they give null for a garage that the chosen
    /// kind does not have.
    /// </summary>
    public GarageTowerManager Tower => TowerGarage!;
    public GarageBodyManager Body => BodyGarage!;
    public GarageManager Garage => QuickGarage!;

    /// <summary>The quick garage's body gun upgrade and its price (the same controls as the body garage's).</summary>
    public Button BodyUpgrade => WeaponUpgrade;
    public TextLabel BodyCost => WeaponCost;

    /// <summary>
    /// Build uses the kind to pick the garage components and their wiring; the car and the controls
    /// are made for all four kinds.
    /// </summary>
    private enum Kind { Tower, Body, BodyBesideTower, Quick }

    /// <summary>The tower garage with every reference of its screen set.</summary>
    public static GarageFixture OpenTower(Dictionary<string, int>? store = null, Action<GarageFixture>? configure = null) => Open(Kind.Tower, store, configure);

    /// <summary>The body garage with its mount points and controls, optionally beside a tower garage that holds only the catalogue and a balance label.</summary>
    public static GarageFixture OpenBody(Dictionary<string, int>? store = null, bool withTower = false, Action<GarageFixture>? configure = null) =>
        Open(withTower ? Kind.BodyBesideTower : Kind.Body, store, configure);

    /// <summary>The quick garage with every reference of its screen set.</summary>
    public static GarageFixture OpenQuick(Dictionary<string, int>? store = null, Action<GarageFixture>? configure = null) => Open(Kind.Quick, store, configure);

    /// <summary>
    /// The factory runs inside LoadScene, when Host is already set and the store is filled, so
    /// configure can use both. One frame has run by the time the test gets the fixture.
    /// </summary>
    private static GarageFixture Open(Kind kind, Dictionary<string, int>? store, Action<GarageFixture>? configure)
    {
        var f = new GarageFixture();
        f.Host = GarageKit.Host(() => f.Build(kind, configure), store);
        f.Host.LoadScene("Fixture");
        f.Host.Frame();
        return f;
    }

    /// <summary>
    /// The garage comes last because its wiring needs the mount points, panels and controls made
    /// before it.
    /// </summary>
    private SceneContent Build(Kind kind, Action<GarageFixture>? configure)
    {
        var content = new SceneContent();
        var car = content.Add(new SceneObject("Car"));
        TowerRoot = new SceneObject("TowerRoot", car).Transform;
        BodyPoint = new SceneObject("BodyPoint", car).Transform;
        SawPoint = new SceneObject("SawPoint", car).Transform;
        for (int i = 0; i < 4; i++) Wheels.Add(new SceneObject($"Wheel{i}", car).Transform);
        FrontPoint = new SceneObject("FrontToolPoint", car).Transform;
        RoofPoint = new SceneObject("RoofPoint", car).Transform;

        var ui = content.Add(new SceneObject("UI"));
        TowerPanel = new SceneObject("TowerPanel", ui);
        CosmeticPanel = new SceneObject("CosmeticPanel", ui);
        SelectionPanel = new SceneObject("WeaponSelectionPanel", ui);
        NoMoneyPanel = new SceneObject("NotEnoughMoneyPanel", ui);
        Add = GarageKit.Button("Add", ui);
        Car = GarageKit.Button("Car", ui);
        Exit = GarageKit.Button("Exit", CosmeticPanel);
        Play = GarageKit.Button("Play", ui);
        Money = GarageKit.Label("Money", ui);
        for (int i = 0; i < 4; i++)
        {
            Slots.Add(GarageKit.Button($"Slot{i}", TowerPanel));
            var levelUp = GarageKit.Button($"LevelUp{i}", TowerPanel);
            LevelUps.Add(levelUp);
            // The price label is a child of its button, and each is named "Cost", so it is the
            // parent that tells one from another.
            LevelCosts.Add(GarageKit.Label("Cost", levelUp.SceneObject));
            Damages.Add(GarageKit.Label($"Damage{i}", TowerPanel));
            var armor = GarageKit.Button($"Armor{i}", TowerPanel);
            Armors.Add(armor);
            ArmorCosts.Add(GarageKit.Label("Cost", armor.SceneObject));
            ArmorLevels.Add(GarageKit.Label($"ArmorLevel{i}", TowerPanel));
        }
        // The quick garage keeps its body gun upgrade in its car panel; the body garage's stand on their own.
        WeaponUpgrade = GarageKit.Button("WeaponUpgrade", kind == Kind.Quick ? CosmeticPanel : ui);
        WeaponCost = GarageKit.Label("Cost", WeaponUpgrade.SceneObject);
        WeaponDamage = GarageKit.Label("Damage", ui);
        ArmorUpgrade = GarageKit.Button("ArmorUpgrade", ui);
        ArmorCost = GarageKit.Label("Cost", ArmorUpgrade.SceneObject);
        ArmorLevel = GarageKit.Label("Level", ui);

        var garage = content.Add(new SceneObject("Garage"));
        switch (kind)
        {
            case Kind.Tower: WireTower(garage.AddComponent<GarageTowerManager>()); break;
            case Kind.Body: WireBody(garage); break;
            case Kind.BodyBesideTower:
                // Both managers sit on the one Garage object, the tower garage added first. Its
                // balance goes to a label of its own, so a test can check the two balances apart.
                TowerGarage = garage.AddComponent<GarageTowerManager>();
                TowerGarage.availableWeapons = GarageKit.Weapons();
                TowerMoney = GarageKit.Label("TowerMoney", ui);
                TowerGarage.moneyTexts = new List<TextLabel?> { TowerMoney };
                WireBody(garage);
                break;
            case Kind.Quick: WireQuick(garage.AddComponent<GarageManager>()); break;
        }
        // Runs after the wiring and before the scene is handed over, so a test can clear a
        // reference or swap a catalogue before the first frame.
        configure?.Invoke(this);
        return content;
    }

    /// <summary>
    /// Connects the whole tower screen. Money belongs to the tower garage here, whereas beside a
    /// body garage it gets TowerMoney instead.
    /// </summary>
    private void WireTower(GarageTowerManager tower)
    {
        TowerGarage = tower;
        tower.availableWeapons = GarageKit.Weapons();
        tower.towerRoot = TowerRoot;
        tower.blockBasePrefab = GarageKit.Shape("Block");
        tower.towerPanel = TowerPanel;
        tower.cosmeticPanel = CosmeticPanel;
        tower.weaponSelectionPanel = SelectionPanel;
        tower.notEnoughMoneyPanel = NoMoneyPanel;
        tower.moneyTexts = new List<TextLabel?> { Money };
        tower.addBlockButton = Add;
        tower.carClickButton = Car;
        tower.exitCosmeticButton = Exit;
        tower.playButton = Play;
        // The manager gets copies of the lists, so a test that removes or clears an entry there
        // still has the control in the fixture's own list.
        tower.towerSlotButtons = new List<Button?>(Slots);
        tower.levelUpButtons = new List<Button?>(LevelUps);
        tower.levelUpCostTexts = new List<TextLabel?>(LevelCosts);
        tower.weaponDamageTexts = new List<TextLabel?>(Damages);
        tower.armorUpgradeButtons = new List<Button?>(Armors);
        tower.armorCostTexts = new List<TextLabel?>(ArmorCosts);
        tower.armorLevelTexts = new List<TextLabel?>(ArmorLevels);
    }

    /// <summary>
    /// Used for the body garage alone and beside a tower garage, and in both cases Money shows the
    /// body garage's balance.
    /// </summary>
    private void WireBody(SceneObject garage)
    {
        var body = BodyGarage = garage.AddComponent<GarageBodyManager>();
        body.availableWeapons = GarageKit.Weapons();
        // Both indices count into the lists set next to them, so each has to be in step with its
        // own catalogue.
        body.bodyWeaponIndexInList = GarageKit.BodyWeaponIndex;
        body.carParts = GarageKit.Parts();
        body.sawIndexInCarPartsList = GarageKit.SawIndex;
        body.bodyAttachmentPoint = BodyPoint;
        body.sawAttachmentPoint = SawPoint;
        body.wheelPoints = new List<Transform?>(Wheels);
        body.frontToolPoint = FrontPoint;
        body.roofPoint = RoofPoint;
        body.moneyText = Money;
        body.bodyWeaponUpgradeBtn = WeaponUpgrade;
        body.bodyWeaponCostText = WeaponCost;
        body.bodyWeaponDamageText = WeaponDamage;
        body.bodyArmorUpgradeBtn = ArmorUpgrade;
        body.bodyArmorCostText = ArmorCost;
        body.bodyArmorLevelText = ArmorLevel;
        body.notEnoughMoneyPanel = NoMoneyPanel;
    }

    /// <summary>
    /// The quick garage gets no saw mount, armour controls, damage labels or no-money panel. Those
    /// objects are still in the scene but not connected, so a test should not expect this garage to
    /// change them.
    /// </summary>
    private void WireQuick(GarageManager quick)
    {
        QuickGarage = quick;
        quick.availableWeapons = GarageKit.Weapons();
        quick.bodyWeaponIndexInList = GarageKit.BodyWeaponIndex;
        quick.sawIndexInCarPartsList = GarageKit.SawIndex;
        quick.bodyAttachmentPoint = BodyPoint;
        quick.carParts = GarageKit.Parts();
        quick.wheelPoints = new List<Transform?>(Wheels);
        quick.frontToolPoint = FrontPoint;
        quick.roofPoint = RoofPoint;
        quick.towerRoot = TowerRoot;
        quick.blockBasePrefab = GarageKit.Shape("Block");
        quick.towerPanel = TowerPanel;
        quick.cosmeticPanel = CosmeticPanel;
        quick.weaponSelectionPanel = SelectionPanel;
        quick.carClickButton = Car;
        quick.exitCosmeticButton = Exit;
        quick.bodyWeaponUpgradeBtn = WeaponUpgrade;
        quick.bodyWeaponCostText = WeaponCost;
        quick.towerSlotButtons = new List<Button?>(Slots);
        quick.levelUpButtons = new List<Button?>(LevelUps);
        quick.levelUpCostTexts = new List<TextLabel?>(LevelCosts);
        quick.moneyText = Money;
        quick.addBlockButton = Add;
        quick.playButton = Play;
    }

    /// <summary>
    /// The unusual fallback lets a test tell a key that was never written from one saved as 0 or
    /// -1.
    /// </summary>
    public int Read(string key, int fallback = -999) => Host.Store.Read(key, fallback);

    /// <summary>The preview's blocks, bottom first.</summary>
    public List<SceneObject> Blocks()
    {
        // Objects no longer alive are skipped, so a destroyed block still listed under the root is
        // not counted. The order is that of the root's children.
        var blocks = new List<SceneObject>();
        foreach (var child in TowerRoot.Children) if (child.SceneObject.IsAlive) blocks.Add(child.SceneObject);
        return blocks;
    }

    /// <summary>Names of the live objects under a mount point.</summary>
    public static List<string> Fitted(Transform point)
    {
        // An empty list means that nothing is fitted at the point; two names mean that an old part
        // was left beside the new one.
        var names = new List<string>();
        foreach (var child in point.Children) if (child.SceneObject.IsAlive) names.Add(child.SceneObject.Name);
        return names;
    }

    /// <summary>
    /// Ends the host and its scene with it, so each test should hold the fixture in a using
    /// declaration.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
