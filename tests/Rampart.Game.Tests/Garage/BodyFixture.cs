/*
 * Builds a small garage scene in code and hands out its parts, so that a test can press buttons
 * and read labels, mount points and the store. Open creates the host with Build as the scene's
 * builder, loads the scene and runs one frame so the garage components can start. Build fills the
 * fixture's fields while it wires the same objects into the garage, so those fields are usable
 * only once the scene is built. The caller owns the fixture and must dispose it, which disposes
 * the host.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.Garage;

/// <summary>A body garage with its mount points and controls, optionally beside a tower garage, on a headless host.</summary>
internal sealed class BodyFixture : IDisposable
{
    public GameHost Host = null!;
    public GarageBodyManager Body = null!;
    public GarageTowerManager? Tower;
    public TextLabel? TowerMoney;
    public Transform BodyPoint = null!, SawPoint = null!, FrontPoint = null!, RoofPoint = null!;
    public readonly List<Transform> Wheels = new();
    public SceneObject NoMoneyPanel = null!;
    public TextLabel Money = null!, WeaponCost = null!, WeaponDamage = null!, ArmorCost = null!, ArmorLevel = null!;
    public Button WeaponUpgrade = null!, ArmorUpgrade = null!;

    /// <summary>
    /// The store holds the saved progress the garage finds at its start. A configure callback can
    /// still change the wiring, because it runs before the first frame.
    /// </summary>
    public static BodyFixture Open(Dictionary<string, int>? store = null, bool withTower = false, Action<BodyFixture>? configure = null)
    {
        var f = new BodyFixture();
        f.Host = GarageKit.Host(() => f.Build(withTower, configure), store);
        f.Host.LoadScene("Fixture");
        f.Host.Frame();
        return f;
    }

    private SceneContent Build(bool withTower, Action<BodyFixture>? configure)
    {
        var content = new SceneContent();
        var car = content.Add(new SceneObject("Car"));
        BodyPoint = new SceneObject("BodyPoint", car).Transform;
        SawPoint = new SceneObject("SawPoint", car).Transform;
        for (int i = 0; i < 4; i++) Wheels.Add(new SceneObject($"Wheel{i}", car).Transform);
        FrontPoint = new SceneObject("FrontToolPoint", car).Transform;
        RoofPoint = new SceneObject("RoofPoint", car).Transform;
        var ui = content.Add(new SceneObject("UI"));
        NoMoneyPanel = new SceneObject("NotEnoughMoneyPanel", ui);
        Money = GarageKit.Label("Money", ui);
        WeaponUpgrade = GarageKit.Button("WeaponUpgrade", ui);
        // The cost label hangs under its button and is hidden along with it, while the damage
        // label is a child of the UI root and has to be shown or hidden by itself.
        WeaponCost = GarageKit.Label("Cost", WeaponUpgrade.SceneObject);
        WeaponDamage = GarageKit.Label("Damage", ui);
        ArmorUpgrade = GarageKit.Button("ArmorUpgrade", ui);
        ArmorCost = GarageKit.Label("Cost", ArmorUpgrade.SceneObject);
        ArmorLevel = GarageKit.Label("Level", ui);

        var garage = content.Add(new SceneObject("Garage"));
        if (withTower)
        {
            // Both managers sit on the same object, the tower garage added first, and each has its
            // own money label, so a test can compare the balances they show.
            Tower = garage.AddComponent<GarageTowerManager>();
            Tower.availableWeapons = GarageKit.Weapons();
            TowerMoney = GarageKit.Label("TowerMoney", ui);
            Tower.moneyTexts = new List<TextLabel?> { TowerMoney };
        }
        Body = garage.AddComponent<GarageBodyManager>();
        Body.availableWeapons = GarageKit.Weapons();
        Body.bodyWeaponIndexInList = GarageKit.BodyWeaponIndex;
        Body.carParts = GarageKit.Parts();
        Body.sawIndexInCarPartsList = GarageKit.SawIndex;
        Body.bodyAttachmentPoint = BodyPoint;
        Body.sawAttachmentPoint = SawPoint;
        // The garage gets its own copy of the list: a test can set one of its entries to null and
        // still reach that wheel through Wheels.
        Body.wheelPoints = new List<Transform?>(Wheels);
        Body.frontToolPoint = FrontPoint;
        Body.roofPoint = RoofPoint;
        Body.moneyText = Money;
        Body.bodyWeaponUpgradeBtn = WeaponUpgrade;
        Body.bodyWeaponCostText = WeaponCost;
        Body.bodyWeaponDamageText = WeaponDamage;
        Body.bodyArmorUpgradeBtn = ArmorUpgrade;
        Body.bodyArmorCostText = ArmorCost;
        Body.bodyArmorLevelText = ArmorLevel;
        Body.notEnoughMoneyPanel = NoMoneyPanel;
        // This comes last so that it can override any of the wiring above.
        configure?.Invoke(this);
        return content;
    }

    /// <summary>
    /// The fallback of -999 tells a key that was never written from one stored as 0.
    /// </summary>
    public int Read(string key, int fallback = -999) => Host.Store.Read(key, fallback);

    /// <summary>Names of the live objects under a mount point.</summary>
    public static List<string> Fitted(Transform point)
    {
        // Children that are no longer alive are skipped, so a removed object still listed under
        // the point does not count as fitted.
        var names = new List<string>();
        foreach (var child in point.Children) if (child.SceneObject.IsAlive) names.Add(child.SceneObject.Name);
        return names;
    }

    public void Dispose() => Host.Dispose();
}
