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

    public const int BodyWeaponIndex = 3;
    public const int SawIndex = 5;

    public static GameWeaponData Weapon(string name, int cost, int levels, bool body = false)
    {
        var prefabs = new List<Template>();
        for (int level = 0; level < levels; level++) prefabs.Add(Shape($"{name}_L{level}"));
        return new GameWeaponData { weaponName = name, baseCost = cost, prefabs = prefabs, isBodyAttachment = body };
    }

    public static GameCarPart Part(string name, int cost, CarPartType type) =>
        new() { partName = name, cost = cost, type = type, prefab = Shape(name, new System.Numerics.Vector3(0.1f, 0.2f, 0.3f)) };

    /// <summary>A template of one object with a renderer, placed at a local position of its own.</summary>
    public static Template Shape(string name, System.Numerics.Vector3 local = default) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.AddComponent(new MeshRenderer(Mesh.Cube, new Material(Color.White)));
        o.Transform.LocalPosition = local;
        return o;
    });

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

    public static GameHost Host(Func<SceneContent> build, Dictionary<string, int>? store = null, int width = 1280, int height = 720)
    {
        var host = GameHost.Headless(scenes =>
        {
            scenes.Register("Fixture", build);
            scenes.Register("GameScene", () => new SceneContent());
        }, width, height);
        if (store != null) foreach (var (key, value) in store) host.Store.Write(key, value);
        return host;
    }
}

/// <summary>A tower garage with every reference of its screen set, four slots, on a headless host.</summary>
internal sealed class TowerFixture : IDisposable
{
    public GameHost Host = null!;
    public GarageTowerManager Tower = null!;
    public Transform TowerRoot = null!;
    public SceneObject TowerPanel = null!, CosmeticPanel = null!, SelectionPanel = null!, NoMoneyPanel = null!;
    public Button Add = null!, Car = null!, Exit = null!, Play = null!;
    public TextLabel Money = null!;
    public readonly List<Button> Slots = new(), LevelUps = new(), Armors = new();
    public readonly List<TextLabel> LevelCosts = new(), Damages = new(), ArmorCosts = new(), ArmorLevels = new();

    public static TowerFixture Open(Dictionary<string, int>? store = null, Action<TowerFixture>? configure = null)
    {
        var f = new TowerFixture();
        f.Host = GarageKit.Host(() => f.Build(configure), store);
        f.Host.LoadScene("Fixture");
        f.Host.Frame();
        return f;
    }

    private SceneContent Build(Action<TowerFixture>? configure)
    {
        var content = new SceneContent();
        var car = content.Add(new SceneObject("Car"));
        TowerRoot = new SceneObject("TowerRoot", car).Transform;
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
            LevelCosts.Add(GarageKit.Label("Cost", levelUp.SceneObject));
            Damages.Add(GarageKit.Label($"Damage{i}", TowerPanel));
            var armor = GarageKit.Button($"Armor{i}", TowerPanel);
            Armors.Add(armor);
            ArmorCosts.Add(GarageKit.Label("Cost", armor.SceneObject));
            ArmorLevels.Add(GarageKit.Label($"ArmorLevel{i}", TowerPanel));
        }

        Tower = content.Add(new SceneObject("Garage")).AddComponent<GarageTowerManager>();
        Tower.availableWeapons = GarageKit.Weapons();
        Tower.towerRoot = TowerRoot;
        Tower.blockBasePrefab = GarageKit.Shape("Block");
        Tower.towerPanel = TowerPanel;
        Tower.cosmeticPanel = CosmeticPanel;
        Tower.weaponSelectionPanel = SelectionPanel;
        Tower.notEnoughMoneyPanel = NoMoneyPanel;
        Tower.moneyTexts = new List<TextLabel?> { Money };
        Tower.addBlockButton = Add;
        Tower.carClickButton = Car;
        Tower.exitCosmeticButton = Exit;
        Tower.playButton = Play;
        Tower.towerSlotButtons = new List<Button?>(Slots);
        Tower.levelUpButtons = new List<Button?>(LevelUps);
        Tower.levelUpCostTexts = new List<TextLabel?>(LevelCosts);
        Tower.weaponDamageTexts = new List<TextLabel?>(Damages);
        Tower.armorUpgradeButtons = new List<Button?>(Armors);
        Tower.armorCostTexts = new List<TextLabel?>(ArmorCosts);
        Tower.armorLevelTexts = new List<TextLabel?>(ArmorLevels);
        configure?.Invoke(this);
        return content;
    }

    public int Read(string key, int fallback = -999) => Host.Store.Read(key, fallback);

    /// <summary>The preview's blocks, bottom first.</summary>
    public List<SceneObject> Blocks()
    {
        var blocks = new List<SceneObject>();
        foreach (var child in TowerRoot.Children) if (child.SceneObject.IsAlive) blocks.Add(child.SceneObject);
        return blocks;
    }

    public void Dispose() => Host.Dispose();
}
