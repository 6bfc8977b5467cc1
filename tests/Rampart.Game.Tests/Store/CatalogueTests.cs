using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.Store;

public class CatalogueTests
{
    [Fact]
    public void EveryCopyHoldsTheSameEntriesInTheSameOrderButListsOfItsOwn()
    {
        var a = Catalogue.Weapons();
        var b = Catalogue.Weapons();
        Assert.NotSame(a, b);
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].weaponName, b[i].weaponName);
            Assert.NotSame(a[i].prefabs, b[i].prefabs);
            Assert.Equal(a[i].prefabs!, b[i].prefabs!);
        }
        a[0].prefabs!.Clear();
        Assert.Equal(3, Catalogue.Weapons()[0].prefabs!.Count);

        var parts = Catalogue.CarParts();
        var again = Catalogue.CarParts();
        Assert.NotSame(parts, again);
        Assert.Equal(parts, again);
    }

    [Fact]
    public void ThreeTowerWeaponsAndTheBodyGunEachWithThreeDifferentLevels()
    {
        var weapons = Catalogue.Weapons();
        Assert.Equal(new[] { "Gun Turret", "Flamethrower", "Saw Launcher", "Body Gun" }, weapons.ConvertAll(w => w.weaponName));
        Assert.True(weapons[Catalogue.BodyWeaponIndex].isBodyAttachment);
        Assert.Single(weapons.FindAll(w => w.isBodyAttachment));
        foreach (var weapon in weapons)
        {
            Assert.True(weapon.baseCost > 0);
            Assert.Equal(3, weapon.prefabs!.Count);
            var looks = new HashSet<string>();
            foreach (var level in weapon.prefabs)
            {
                var tree = level.Build();
                Assert.True(tree.IsDetached);
                looks.Add(Look(tree));
            }
            Assert.True(looks.Count == 3, $"{weapon.weaponName}: two levels look the same");
        }
    }

    [Fact]
    public void CarPartsCoverEveryCategoryAndTheBodySawSitsAtItsIndex()
    {
        var parts = Catalogue.CarParts();
        foreach (var type in Enum.GetValues<CarPartType>())
            Assert.Contains(parts, p => p.type == type);
        Assert.True(parts.FindAll(p => p.type == CarPartType.Wheel).Count >= 2);
        Assert.Equal(CarPartType.BodySaw, parts[Catalogue.BodySawPartIndex].type);
        foreach (var part in parts)
        {
            Assert.True(part.cost > 0, part.partName);
            Assert.True(part.prefab!.Build().IsDetached);
        }
    }

    [Fact]
    public void TheCarHasEveryMountPointAndIsTaggedPlayer()
    {
        var car = CarModel.Build();
        Assert.Equal("Player", car.Tag);
        foreach (var name in new[] { "TowerRoot", "BodyPoint", "SawPoint", "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR", "FrontToolPoint", "RoofPoint" })
        {
            var point = car.Transform.Find(name);
            Assert.True(point != null, $"no mount point {name}");
            Assert.Equal(0, point!.ChildCount);
        }
        // With no parts fitted the car still shows its tyres: they belong to the wheel points themselves.
        Assert.NotNull(car.Transform.Find("Wheel_FL")!.SceneObject.GetComponent<MeshRenderer>());
    }

    /// <summary>A fingerprint of a model: its pieces, their materials and sizes.</summary>
    private static string Look(SceneObject tree)
    {
        var renderers = tree.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var parts = new List<string>();
        foreach (var r in renderers) parts.Add($"{r.SceneObject.Name}:{r.SharedMaterial?.Name}:{r.Transform.LocalScale}");
        return string.Join("|", parts);
    }
}
