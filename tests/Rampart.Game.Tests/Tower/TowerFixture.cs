using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.CarTower;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Tests.Tower;

/// <summary>A headless run with nothing but the car: the tower builders on it, the store filled by the test before the first tick.</summary>
public sealed class TowerFixture : IDisposable
{
    public const string SceneName = "TowerTest";

    private TowerFixture(GameHost host) => Host = host;

    public GameHost Host { get; }

    public SceneObject Car => Host.Find("PlayerCar")!;

    public Transform TowerRoot => Car.Transform.Find(CarModel.TowerRoot)!;

    public PlayerHealthController? Health => Car.GetComponent<PlayerHealthController>();

    /// <summary>Which builders go on the car, in the order their first ticks run.</summary>
    public enum Builders
    {
        HealthOnly,
        LoaderOnly,
        HealthThenLoader,
        LoaderThenHealth,
    }

    /// <summary>Opens the test scene with the given saved keys and runs the frame of the first ticks plus one more.</summary>
    public static TowerFixture Open((string Key, int Value)[] saved, Builders builders = Builders.HealthOnly, Template? blockTemplate = null)
    {
        var host = GameHost.Headless(scenes => scenes.Register(SceneName, () =>
        {
            var content = new SceneContent();
            var car = content.Add(CarModel.Build());
            var root = car.Transform.Find(CarModel.TowerRoot);
            var block = blockTemplate ?? TowerBlockTemplate.Block;
            void AddHealth()
            {
                var health = CarTowerFitting.Fit(car);
                health.blockBasePrefab = block;
            }
            void AddLoader() => car.AddComponent(new CarLoader { towerRoot = root, blockBasePrefab = block, availableWeapons = Catalogue.Weapons() });
            switch (builders)
            {
                case Builders.HealthOnly: AddHealth(); break;
                case Builders.LoaderOnly: AddLoader(); break;
                case Builders.HealthThenLoader: AddHealth(); AddLoader(); break;
                case Builders.LoaderThenHealth: AddLoader(); AddHealth(); break;
            }
            return content;
        }));
        foreach (var (key, value) in saved) host.Store.Write(key, value);
        Assert.True(host.LoadScene(SceneName));
        host.RunFrames(2);
        return new TowerFixture(host);
    }

    public List<SceneObject> Blocks()
    {
        var blocks = new List<SceneObject>();
        foreach (var child in TowerRoot.Children) blocks.Add(child.SceneObject);
        return blocks;
    }

    /// <summary>The weapon fitted on a block (its template's name, such as "GunTurret_L2"), or null for a plain block.</summary>
    public static string? WeaponOn(SceneObject block)
    {
        foreach (var child in block.Transform.Children)
            if (child.SceneObject.Name.Contains("_L", StringComparison.Ordinal)) return child.SceneObject.Name;
        return null;
    }

    public static bool PlainLookShown(SceneObject block) => block.GetComponent<MeshRenderer>()!.Enabled;

    public static int ArmorIconsShown(SceneObject block)
    {
        int shown = 0;
        foreach (var icon in block.GetComponent<TowerBlockHealth>()!.armorIcons!)
            if (icon!.ActiveSelf) shown++;
        return shown;
    }

    /// <summary>A block template whose plain look starts hidden, to tell "left as the template has it" from "shown".</summary>
    public static readonly Template HiddenLookBlock = new("HiddenLookBlock", () =>
    {
        var block = TowerBlockTemplate.Block.Build();
        block.GetComponent<MeshRenderer>()!.Enabled = false;
        return block;
    });

    public void Dispose() => Host.Dispose();
}
