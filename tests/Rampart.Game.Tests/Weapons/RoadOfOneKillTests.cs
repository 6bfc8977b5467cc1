using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Player.Coin;
using Rampart.Game.Scripts.Player.Weapons.BaseTuret;
using Rampart.Game.Scripts.Pool;

namespace Rampart.Game.Tests.Weapons;

/// <summary>A new player's first kill, from the garage's buttons to the money back in the garage, on the real scenes.</summary>
public sealed class RoadOfOneKillTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rampart-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static void Press(GameHost host, string name)
    {
        var button = host.Find(name)?.GetComponent<Button>();
        Assert.True(button != null && button.IsInteractable, $"{name} cannot be pressed");
        button!.Click();
        host.Frame();
    }

    private static string Text(GameHost host, string name) => host.Find(name)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_block_and_a_gun_turret_bought_in_the_garage_kill_an_enemy_whose_coins_reach_the_store_and_the_garage()
    {
        Directory.CreateDirectory(_folder);
        using var host = GameHost.Headless(GameScenes.Register, store: ProgressStore.Open(_folder), seed: 4);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);

        // The garage: a block, a gun turret on it, play.
        Press(host, "AddBlockButton");
        Press(host, "SlotButton0");
        Press(host, $"Weapon{Catalogue.GunTurret}");
        Assert.Equal("LV 1/3", Text(host, "Damage0"));
        int balance = host.Store.Read("PlayerMoney", 0);
        Assert.Equal(650, balance);
        Press(host, "PlayButton");
        host.RunFrames(2);
        Assert.Equal(GameScenes.GameScene, host.Runtime.Scenes.ActiveSceneName);

        // The run builds the tower with the turret on its one block.
        var turret = Assert.Single(host.Runtime.FindAll<TurretController>());
        Assert.Equal("GunTurret_L1", turret.Name);
        var head = turret.partToRotate!;
        var restingAim = head.Rotation;

        // Wave 1 comes, and the player keeps the crowd at bay; follow the first enemy to fall to its death and its coins home.
        host.HeadlessScreen!.InputFeed = new Pilot(host.Runtime, turret.Transform).Steer;
        EnemyHealth? victim = null;
        bool victimOutOfPlay = false;
        bool turned = false, fired = false;
        var flashedEnemies = new HashSet<EnemyHealth>();
        var enemiesSeen = new List<EnemyHealth>();
        // A coin is reused for a later drop: each life of one is a coin of its own.
        var coinsSeen = new HashSet<(CoinController Coin, int Life)>();
        var victimCoins = new List<(CoinController Coin, int Life)>();
        static bool Gone((CoinController Coin, int Life) c) => !ObjectPool.InPlay(c.Coin.SceneObject, c.Life);
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            host.Frame(1f / 60f);
            turned |= Quaternion.Dot(head.Rotation, restingAim) < 0.9999f;
            fired |= host.Runtime.FindFirst<Bullet>() != null;
            foreach (var enemy in host.Runtime.FindAll<EnemyHealth>())
            {
                if (!enemiesSeen.Contains(enemy)) enemiesSeen.Add(enemy);
                if (enemy.IsFlashing) flashedEnemies.Add(enemy);
            }
            // The fatal hit takes the enemy out of play at the end of its frame: look for it among those seen before.
            if (victim == null)
                foreach (var enemy in enemiesSeen)
                    if (enemy.IsDead)
                    {
                        victim = enemy;
                        victimOutOfPlay = !enemy.SceneObject.ActiveInHierarchy;
                    }
            foreach (var coin in host.Runtime.FindAll<CoinController>())
            {
                var life = (coin, ObjectPool.LifeOf(coin.SceneObject));
                if (coinsSeen.Add(life) && victim != null && victimCoins.Count < 5) victimCoins.Add(life);
            }
            if (victimCoins.Count == 5 && victimCoins.TrueForAll(Gone)) break;
        }
        bool flashed = victim != null && flashedEnemies.Contains(victim);

        Assert.True(turned, "the turret turned towards the wave");
        Assert.True(fired, "the turret fired");
        Assert.True(victim != null, "an enemy died to the turret");
        Assert.True(flashed, "the wounded enemy flashed white");
        Assert.True(victimOutOfPlay, "the dead enemy left the field");
        Assert.True(host.Log.Contains(victim.Name + " Destroyed!"));
        Assert.Equal(5, victimCoins.Count);
        Assert.True(victimCoins.TrueForAll(Gone), "its coins flew to the car");

        // Every collected coin is on disk at once.
        int collected = 0;
        foreach (var coin in coinsSeen) if (Gone(coin)) collected++;
        int onDisk = ProgressStore.Open(_folder).Read("PlayerMoney", -1);
        Assert.True(collected >= 5);
        Assert.Equal(balance + collected * coinsSeen.First().Coin.coinValue, onDisk);
        Assert.Equal(onDisk, host.Runtime.FindFirst<CoinManager>()!.currentCoins);

        // Back in the garage, the balance shows it.
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        Assert.Equal($"${onDisk}", Text(host, "TowerBalance"));
    }
}
