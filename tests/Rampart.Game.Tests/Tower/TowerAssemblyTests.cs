/*
 * Checks how saved block keys become a stack of blocks on the car, and how those blocks take
 * damage. Most tests write a saved tower through the fixture's Open, which runs the first ticks,
 * and then compare the children of the tower root with the list kept by the player's health. The
 * main theory draws its saves, expectations and hits from one table of named cases. Others cover
 * the car loader, both builders on one root, extreme block counts, and a missing root, which needs
 * a scene of its own.
 */
using Rampart.Engine.Core;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.CarTower;
using static Rampart.Game.Tests.Tower.TowerFixture;

namespace Rampart.Game.Tests.Tower;

public class TowerAssemblyTests
{
    /// <summary>What one block of the built tower should be.</summary>
    public sealed record BlockExpectation(float Height, string? Weapon, bool PlainLookShown, float Health, int ArmorIcons);

    /// <summary>A saved tower, what the run builds from it, and hits on the top block with what each returns.</summary>
    public sealed record TowerCase((string Key, int Value)[] Saved, BlockExpectation[] Blocks, Template? BlockTemplate = null,
        int[]? Hits = null, bool[]? HitResults = null, float HealthAfterHits = 0f, bool TopGoneAfterHits = false);

    /// <summary>
    /// Type -1 stands for a bought block with no weapon. Levels count from 0 while template names
    /// count from 1, so level 2 of the gun turret is expected as GunTurret_L3.
    /// </summary>
    private static (string, int)[] Slot(int slot, int type, int level, int armor = 0) => new[]
    {
        ($"Block_{slot}_Type", type), ($"Block_{slot}_Level", level), ($"Block_{slot}_ArmorLevel", armor),
    };

    /// <summary>
    /// The count is written separately from the slots and is not checked against them, so a case
    /// can save a count that disagrees with its slots.
    /// </summary>
    private static (string, int)[] Save(int count, params (string, int)[][] slots)
    {
        var saved = new List<(string, int)> { ("OwnedBlockCount", count) };
        foreach (var slot in slots) saved.AddRange(slot);
        return saved.ToArray();
    }

    /// <summary>
    /// Expected block health is 25 plus 25 for each armour level: armour 2 gives 75. A type or
    /// level outside the catalogue still yields a block, only without a weapon. The two cases with
    /// level 3 belong together: the normal template shows its plain look anyway, so only the
    /// template with a hidden look proves that a level too high leaves the look alone, while an
    /// empty slot switches it on.
    /// </summary>
    private static readonly Dictionary<string, TowerCase> Cases = new()
    {
        ["empty store"] = new(Array.Empty<(string, int)>(), Array.Empty<BlockExpectation>()),
        ["a bought but empty block"] = new(Save(1, Slot(0, -1, 0)), new[] { new BlockExpectation(0f, null, true, 25f, 0) }),
        ["an empty block with a stray level"] = new(Save(1, Slot(0, -1, 2)), new[] { new BlockExpectation(0f, null, true, 25f, 0) }),
        ["a type beyond the catalogue"] = new(Save(1, Slot(0, 4, 0)), new[] { new BlockExpectation(0f, null, true, 25f, 0) }),
        ["a negative type other than -1"] = new(Save(1, Slot(0, -7, 0)), new[] { new BlockExpectation(0f, null, true, 25f, 0) }),
        ["a gun turret at level 2"] = new(Save(1, Slot(0, Catalogue.GunTurret, 2)), new[] { new BlockExpectation(0f, "GunTurret_L3", false, 25f, 0) }),
        ["a level beyond the templates"] = new(Save(1, Slot(0, Catalogue.SawLauncher, 3)), new[] { new BlockExpectation(0f, null, true, 25f, 0) }),
        ["a level beyond the templates leaves a hidden look hidden"] = new(Save(2, Slot(0, Catalogue.SawLauncher, 3), Slot(1, -1, 0)),
            new[] { new BlockExpectation(0f, null, false, 25f, 0), new BlockExpectation(1f, null, true, 25f, 0) }, HiddenLookBlock),
        ["a negative level"] = new(Save(1, Slot(0, Catalogue.Flamethrower, -1)), new[] { new BlockExpectation(0f, null, true, 25f, 0) }),
        ["armour 2"] = new(Save(1, Slot(0, Catalogue.Flamethrower, 0, armor: 2)), new[] { new BlockExpectation(0f, "Flamethrower_L1", false, 75f, 2) }),
        ["armour 3"] = new(Save(1, Slot(0, -1, 0, armor: 3)), new[] { new BlockExpectation(0f, null, true, 100f, 3) }),
        ["a block bought without an armour key"] = new(new[] { ("OwnedBlockCount", 1), ("Block_0_Type", 1), ("Block_0_Level", 1) },
            new[] { new BlockExpectation(0f, "Flamethrower_L2", false, 25f, 0) }),
        ["three slots stacked"] = new(Save(3, Slot(0, Catalogue.GunTurret, 0), Slot(1, -1, 0, 1), Slot(2, Catalogue.SawLauncher, 1, 2)), new[]
        {
            new BlockExpectation(0f, "GunTurret_L1", false, 25f, 0),
            new BlockExpectation(1f, null, true, 50f, 1),
            new BlockExpectation(2f, "SawLauncher_L2", false, 75f, 2),
        }),
        ["a hit of 30 on 25"] = new(Save(1, Slot(0, Catalogue.GunTurret, 1)), new[] { new BlockExpectation(0f, "GunTurret_L2", false, 25f, 0) },
            Hits: new[] { 30 }, HitResults: new[] { true }, HealthAfterHits: -5f, TopGoneAfterHits: true),
        ["a hit that leaves exactly 0"] = new(Save(1, Slot(0, -1, 0, 1)), new[] { new BlockExpectation(0f, null, true, 50f, 1) },
            Hits: new[] { 20, 30 }, HitResults: new[] { false, true }, HealthAfterHits: 0f, TopGoneAfterHits: true),
        ["hits that leave some health"] = new(Save(1, Slot(0, -1, 0)), new[] { new BlockExpectation(0f, null, true, 25f, 0) },
            Hits: new[] { 10, 10 }, HitResults: new[] { false, false }, HealthAfterHits: 5f),
    };

    /// <summary>
    /// The theory passes only the case's name, which keeps test names readable; the test then looks
    /// the case up in the table.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var names = new TheoryData<string>();
        foreach (var name in Cases.Keys) names.Add(name);
        return names;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void TheSavedTowerIsRebuiltBlockByBlock(string name)
    {
        var c = Cases[name];
        using var run = Open(c.Saved, blockTemplate: c.BlockTemplate);
        var blocks = run.Blocks();
        Assert.Equal(c.Blocks.Length, blocks.Count);
        Assert.Equal(c.Blocks.Length, run.Health!.ActiveBlocks.Count);
        for (int i = 0; i < blocks.Count; i++)
        {
            var expected = c.Blocks[i];
            var block = blocks[i];
            // Blocks are stacked one unit apart from the root, so slot 2 sits at height 2.
            Assert.Equal(new System.Numerics.Vector3(0f, expected.Height, 0f), block.Transform.LocalPosition);
            Assert.Equal(System.Numerics.Quaternion.Identity, block.Transform.LocalRotation);
            Assert.Equal(expected.Weapon, WeaponOn(block));
            Assert.Equal(expected.PlainLookShown, PlainLookShown(block));
            var health = block.GetComponent<TowerBlockHealth>()!;
            // The health's list must hold these very components in slot order, bottom first, since
            // damage is taken from its far end.
            Assert.Same(health, run.Health.ActiveBlocks[i]);
            Assert.Equal(expected.Health, health.maxHealth);
            Assert.Equal(expected.Health, health.currentHealth);
            Assert.Equal(expected.Health, health.healthSlider!.Value);
            Assert.Equal(expected.Health, health.healthSlider.MaxValue);
            Assert.Equal(expected.ArmorIcons, ArmorIconsShown(block));
            if (expected.Weapon != null)
            {
                var weapon = block.Transform.Find(expected.Weapon)!;
                Assert.Equal(System.Numerics.Vector3.Zero, weapon.LocalPosition);
                Assert.Equal(System.Numerics.Quaternion.Identity, weapon.LocalRotation);
            }
        }
        Assert.Equal(100, run.Health.maxHealth);
        Assert.Equal(100, run.Health.currentHealth);

        if (c.Hits == null) return;
        var top = blocks[^1];
        var topHealth = top.GetComponent<TowerBlockHealth>()!;
        // The weapon is found before the hits, so that it can still be asked whether it exists
        // once its block is gone.
        var fitted = WeaponOn(top) is { } weaponName ? top.Transform.Find(weaponName)!.SceneObject : null;
        // TakeBlockDamage returns true when the block breaks, which includes landing on exactly 0:
        // 50 - 20 = 30 gives false, then 30 - 30 = 0 gives true. Health is not held at zero, so 30
        // on 25 leaves -5.
        for (int i = 0; i < c.Hits.Length; i++) Assert.Equal(c.HitResults![i], topHealth.TakeBlockDamage(c.Hits[i]));
        Assert.Equal(c.HealthAfterHits, topHealth.currentHealth);
        Assert.True(top.Exists(), "a broken block goes at the end of the frame, not at once");
        // Destruction waits for the end of a frame, so this frame must run before the block and
        // its weapon can be seen to go.
        run.Host.Frame();
        Assert.Equal(!c.TopGoneAfterHits, top.Exists());
        if (fitted != null) Assert.Equal(!c.TopGoneAfterHits, fitted.Exists());
        // Hits made directly on a block leave the player's own health alone, even when they exceed
        // what the block had.
        Assert.Equal(100, run.Health.currentHealth);
    }

    [Fact]
    public void TheRunBuildsTheSameTowerWithoutHealthThroughTheCarLoader()
    {
        using var run = Open(Save(2, Slot(0, Catalogue.Flamethrower, 2, 3), Slot(1, -1, 0, 3)), Builders.LoaderOnly);
        var blocks = run.Blocks();
        Assert.Equal(2, blocks.Count);
        Assert.Equal("Flamethrower_L3", WeaponOn(blocks[0]));
        Assert.Null(WeaponOn(blocks[1]));
        var untouched = blocks[1].GetComponent<TowerBlockHealth>()!;
        // Armour 3 would also give 25 + 3 * 25 = 100, so this value alone does not show that the
        // loader skips health; the current health of 0 and the missing armour icons do.
        Assert.Equal(100f, untouched.maxHealth);
        Assert.Equal(0f, untouched.currentHealth);
        Assert.Equal(0, ArmorIconsShown(blocks[1]));
    }

    /// <summary>
    /// Each builder clears the blocks it finds on the root, so two are left instead of four. Only
    /// when the health builds last does its list point at the blocks that remain.
    /// </summary>
    [Theory]
    [InlineData(Builders.LoaderThenHealth, true)]
    [InlineData(Builders.HealthThenLoader, false)]
    public void TwoBuildersOnOneTowerRootLeaveTheTowerOfTheLaterOne(Builders builders, bool protecting)
    {
        using var run = Open(Save(2, Slot(0, Catalogue.GunTurret, 0), Slot(1, -1, 0)), builders);
        var blocks = run.Blocks();
        Assert.Equal(2, blocks.Count);
        var health = run.Health!;
        Assert.Equal(2, health.ActiveBlocks.Count);
        Assert.Equal(protecting, health.ActiveBlocks[1].Exists());
        // 25 is what the health gives an unarmoured block; a block from the loader keeps another
        // value.
        Assert.Equal(protecting, blocks[1].GetComponent<TowerBlockHealth>()!.maxHealth == 25f);

        health.TakeDamage(10);
        // With the loader last, both list entries point to destroyed blocks. The hit drops them
        // and reaches the player at once: 100 - 10 = 90.
        Assert.Equal(protecting ? 100 : 90, health.currentHealth);
        if (!protecting) Assert.Empty(health.ActiveBlocks);
    }

    /// <summary>
    /// Counts are held between 0 and 64, and only going over the top is logged: 64 passes quietly,
    /// 65 builds 64 with a warning, and -3 builds none without one.
    /// </summary>
    [Theory]
    [InlineData(4, 4, false)]
    [InlineData(64, 64, false)]
    [InlineData(65, 64, true)]
    [InlineData(int.MaxValue, 64, true)]
    [InlineData(-3, 0, false)]
    public void AHandEditedBlockCountBuildsAtMostAFixedNumberOfSlots(int saved, int built, bool logged)
    {
        // Only the count is saved, so this also shows that slots with no keys at all still get a
        // block.
        using var run = Open(new[] { ("OwnedBlockCount", saved) });
        Assert.Equal(built, run.Blocks().Count);
        Assert.Equal(built, run.Health!.ActiveBlocks.Count);
        int warnings = 0;
        foreach (var line in run.Host.Log.Lines)
            if (line.Message.Contains("more than the 64 a tower can have", StringComparison.Ordinal)) warnings++;
        // The warning must come once for the whole build, not once for each slot left out.
        Assert.Equal(logged ? 1 : 0, warnings);
        // Heights start at 0, so the top of 64 blocks is at 63.
        if (built > 0) Assert.Equal(built - 1, run.Blocks()[^1].Transform.LocalPosition.Y);
    }

    [Fact]
    public void ATowerRootThatIsMissingLeavesTheBlocksAtTheTopOfTheScene()
    {
        var host = Rampart.Engine.Hosting.GameHost.Headless(scenes => scenes.Register("NoRoot", () =>
        {
            var content = new SceneContent();
            var car = content.Add(CarModel.Build());
            var health = CarTowerFitting.Fit(car);
            // The root is cleared after fitting, so the health starts without a parent for its
            // blocks.
            health.towerRoot = null;
            return content;
        }));
        using (host)
        {
            // The count has to be stored before the frames below, in which the tower is built.
            host.Store.Write("OwnedBlockCount", 2);
            host.LoadScene("NoRoot");
            host.RunFrames(2);
            var health = host.FindFirst<Scripts.Player.Health.PlayerHealthController>()!;
            Assert.Equal(2, health.ActiveBlocks.Count);
            var top = health.ActiveBlocks[1].SceneObject;
            Assert.Null(top.Transform.Parent);
            // With no parent, the slot's height is used as a world position.
            Assert.Equal(new System.Numerics.Vector3(0f, 1f, 0f), top.Transform.Position);
        }
    }
}
