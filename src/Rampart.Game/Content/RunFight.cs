using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Coin;

namespace Rampart.Game.Content;

/// <summary>The fight of the run: the wave director with the enemy and its labels, and the wallet with the money label.</summary>
public static class RunFight
{
    public static void Build(SceneContent content, SceneObject car, RunHud.Parts hud)
    {
        var canvas = hud.Canvas!;
        var waves = content.Add(new SceneObject("WaveManager"));
        waves.AddComponent(new WaveManager
        {
            enemyPrefab = EnemyTemplate.Enemy,
            playerTransform = car.Transform,
            waveText = RunLabels.Wave(canvas),
            obstacleLayer = Layers.MaskOf(GameLayers.Obstacle),
            spawnCheckRadius = 1.0f,
            spawnRange = 18f,
            enemiesPerWave = 8,
            extraEnemiesPerWave = 7,
        });

        var wallet = content.Add(new SceneObject("CoinManager"));
        wallet.AddComponent(new CoinManager { coinText = RunLabels.Money(canvas) });
    }
}
