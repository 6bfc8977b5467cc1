/*
 * Checks the shop's data against the models built from it. The first class reads the weapon and
 * part lists from Catalogue, builds their templates and looks at the car's mount points; the
 * second builds each weapon at each level and holds its components against the WeaponStats tables.
 * Levels are zero-based in code and in those tables, and one-based in the text that the garage
 * shows. No scene is loaded: templates are built directly and their components read.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Scripts.Player.Weapons;

namespace Rampart.Game.Tests.Store;

/// <summary>
/// Order matters here as much as content, because code reaches entries by fixed positions such as
/// BodyWeaponIndex and BodySawPartIndex.
/// </summary>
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
            // The list objects must differ while their templates are equal and in the same order.
            Assert.NotSame(a[i].prefabs, b[i].prefabs);
            Assert.Equal(a[i].prefabs!, b[i].prefabs!);
        }
        // Empties the list of one copy and asks for a new one. If the copies shared a list, one
        // caller's change would reach the next, and the count below would be 0 instead of 3.
        a[0].prefabs!.Clear();
        Assert.Equal(3, Catalogue.Weapons()[0].prefabs!.Count);

        var parts = Catalogue.CarParts();
        var again = Catalogue.CarParts();
        Assert.NotSame(parts, again);
        // Compares the parts one by one, so the two lists may differ as objects but not in content
        // or order.
        Assert.Equal(parts, again);
    }

    [Fact]
    public void ThreeTowerWeaponsAndTheBodyGunEachWithThreeDifferentLevels()
    {
        var weapons = Catalogue.Weapons();
        Assert.Equal(new[] { "Gun Turret", "Flamethrower", "Saw Launcher", "Body Gun" }, weapons.ConvertAll(w => w.weaponName));
        Assert.True(weapons[Catalogue.BodyWeaponIndex].isBodyAttachment);
        // With the line above, this makes the entry at BodyWeaponIndex the one and only body
        // attachment.
        Assert.Single(weapons.FindAll(w => w.isBodyAttachment));
        foreach (var weapon in weapons)
        {
            Assert.True(weapon.baseCost > 0);
            Assert.Equal(3, weapon.prefabs!.Count);
            // Collects one fingerprint per level. A set drops duplicates, so two levels that look
            // alike leave fewer than three entries.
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
        // Walks the enum itself, so a category added later without a part for sale fails here.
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
            // A mount point starts with no children, so that anything found under it later was put
            // there by fitting.
            Assert.Equal(0, point!.ChildCount);
        }
        // With no parts fitted the car still shows its tyres: they belong to the wheel points themselves.
        Assert.NotNull(car.Transform.Find("Wheel_FL")!.SceneObject.GetComponent<MeshRenderer>());
    }

    /// <summary>A fingerprint of a model: its pieces, their materials and sizes.</summary>
    private static string Look(SceneObject tree)
    {
        // Inactive pieces count too, so a level that differs only in a hidden piece still has a
        // look of its own.
        var renderers = tree.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var parts = new List<string>();
        // Position and rotation are left out: two models that differ only in where their pieces
        // stand give the same text. A piece without a material leaves the middle field empty.
        foreach (var r in renderers) parts.Add($"{r.SceneObject.Name}:{r.SharedMaterial?.Name}:{r.Transform.LocalScale}");
        return string.Join("|", parts);
    }
}

/// <summary>Each weapon kind's numbers are its templates' own: what the garage shows is what the run fires.</summary>
public class WeaponStatsTests
{
    /// <summary>
    /// The cases are the three zero-based levels, which serve both as template level and as index
    /// into the stats arrays.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_templates_build_each_level_from_its_weapon_s_numbers(int level)
    {
        var weapons = Catalogue.Weapons();
        Assert.All(weapons, w => Assert.NotNull(w.stats));
        // The price is held in two places, on the entry and in its stats, and the two must agree.
        Assert.All(weapons, w => Assert.Equal(w.stats!.BaseCost, w.baseCost));

        var gun = weapons[Catalogue.GunTurret].TemplateForLevel(level)!.Build();
        var turret = gun.GetComponent<Rampart.Game.Scripts.Player.Weapons.BaseTuret.TurretController>()!;
        var stats = WeaponStats.GunTurret;
        Assert.Equal(stats.Rate[level], turret.fireRate);
        // Hits per shot are held against the number of muzzles, so adding a fire point to a model
        // means changing the table as well.
        Assert.Equal(stats.HitsPerShot[level], turret.firePoints.Length);
        Assert.Equal(stats.Reach[level], gun.GetComponent<Rampart.Engine.Physics.SphereCollider>()!.Radius);
        // The bullet is a template of its own, so its damage can only be read from a built one.
        Assert.Equal(stats.Damage[level], turret.bulletPrefab!.Build().GetComponent<Rampart.Game.Scripts.Player.Weapons.BaseTuret.Bullet>()!.damage);

        var flame = weapons[Catalogue.Flamethrower].TemplateForLevel(level)!.Build();
        var flamer = flame.GetComponent<Rampart.Game.Scripts.Player.Weapons.FireTuret.FlamethrowerTurret>()!;
        Assert.Equal(WeaponStats.Flamethrower.Reach[level], flamer.range);
        Assert.Equal(WeaponStats.Flamethrower.Rate[level], flamer.flameParticles!.EmissionRate);
        // The flame's damage is searched for down the tree and not only on the root, where the
        // turret component sits.
        Assert.Equal(WeaponStats.Flamethrower.Damage[level], flame.GetComponentInChildren<Rampart.Game.Scripts.Player.Weapons.FireTuret.FlamethrowerDamage>()!.damageAmount);

        var saw = weapons[Catalogue.SawLauncher].TemplateForLevel(level)!.Build();
        var launcher = saw.GetComponent<Rampart.Game.Scripts.Player.Weapons.SawTuret.SawTower>()!;
        Assert.Equal(WeaponStats.SawLauncher.Rate[level], launcher.fireRate);
        Assert.Equal(WeaponStats.SawLauncher.Reach[level], launcher.detectionRange);
        Assert.Equal(WeaponStats.SawLauncher.HitsPerShot[level], launcher.spawnPoints.Length);
        // The search includes inactive objects, so the projectile is found even if its template
        // builds it switched off.
        Assert.Equal(WeaponStats.SawLauncher.Damage[level], launcher.sawPrefab!.Build().GetComponentInChildren<Rampart.Game.Scripts.Player.Weapons.SawTuret.RollingSawProjectile>(includeInactive: true)!.damage);

        var body = weapons[Catalogue.BodyGun].TemplateForLevel(level)!.Build();
        var bodyGun = body.GetComponent<Rampart.Game.Scripts.Player.Weapons.BodyAttachment.PlayerCoolGun>()!;
        // This rate is a pause in seconds between shots, unlike the gun turret's, which counts
        // volleys per second. A smaller number here means a faster gun.
        Assert.Equal(WeaponStats.BodyGun.Rate[level], bodyGun.fireRate);
        Assert.Equal(WeaponStats.BodyGun.Reach[level], bodyGun.range);
        Assert.Equal(WeaponStats.BodyGun.Damage[level], bodyGun.bulletPrefab!.Build().GetComponent<Rampart.Game.Scripts.Player.Weapons.BodyAttachment.GunBullet>()!.damage);
    }

    [Fact]
    public void The_garage_shows_the_level_of_three_and_the_figures_now_and_next()
    {
        // The label adds one to the level, so level 0 reads as 1 of 3.
        Assert.Equal(new[] { "LV 1/3", "LV 2/3", "LV 3/3" }, new[] { 0, 1, 2 }.Select(WeaponStats.LevelLabel));
        // Three volleys a second of one 10-point bullet; the body gun's 0.08 s between shots is 12.5 shots a second.
        Assert.Equal(30f, WeaponStats.GunTurret.DamagePerSecond(0), 3);
        // At 12.5 shots a second, 125 damage a second comes to 10 a shot. The last argument is the
        // number of decimals compared, which absorbs float rounding.
        Assert.Equal(125f, WeaponStats.BodyGun.DamagePerSecond(0), 3);
        Assert.Equal("LV 1/3\nDPS 9 · NEXT 17\nREACH 12 · NEXT 13.5", GarageWeaponCard.NowAndNext(WeaponStats.GunTurret, 0));
        // Level 2 is the last, so there is no next figure to show: the NEXT parts go and the
        // heading says TOP LEVEL.
        Assert.Equal("LV 3/3 · TOP LEVEL\nDPS 27\nREACH 15", GarageWeaponCard.NowAndNext(WeaponStats.GunTurret, 2));
    }
}
