using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Pool;

namespace Rampart.Game.Tests.Fight;

public class EnemyHealthTests
{
    /// <summary>
    /// The first enemy of wave 1 in the real run, once it stands on the ground (far from the car, so its coins stay
    /// put), given 100 health whatever its template's, so the hits below read in round numbers.
    /// </summary>
    private static (RunFixture, EnemyHealth) FirstEnemy()
    {
        var run = RunFixture.Open();
        Assert.True(run.RunUntil(() => run.Enemies().Count > 0, 3f));
        var enemy = run.Enemies()[0];
        run.Frames(1);
        Assert.Equal(run.Waves.enemiesPerWave, run.Waves.EnemiesRemaining);
        enemy.maxHealth = enemy.currentHealth = 100f;
        return (run, enemy);
    }

    [Theory]
    [InlineData(new[] { 30f, 30f, 30f, 30f }, 3, 4)]
    [InlineData(new[] { 100f }, 0, 1)]
    [InlineData(new[] { 60f, 40f }, 1, 2)]
    [InlineData(new[] { 99.5f, 0.25f, 0.25f }, 2, 3)]
    public void HitsFlashTheEnemyUntilTheOneThatBringsItToZeroKillsItOnce(float[] hits, int flashes, int fatalHit)
    {
        var (run, enemy) = FirstEnemy();
        using var _ = run;
        int life = ObjectPool.LifeOf(enemy.SceneObject);
        int flashed = 0;
        for (int i = 0; i < hits.Length; i++)
        {
            enemy.TakeDamage(hits[i]);
            if (enemy.IsFlashing) flashed++;
            Assert.Equal(i + 1 >= fatalHit, enemy.IsDead);
            run.Frames(10);
        }
        Assert.Equal(flashes, flashed);
        Assert.Equal(run.Waves.enemiesPerWave - 1, run.Waves.EnemiesRemaining);
        Assert.Equal(1, run.Host.Log.Count("Enemy Destroyed!"));
        // Out of play: the object may walk in again since, as the wave's next enemy.
        Assert.False(ObjectPool.InPlay(enemy.SceneObject, life));
    }

    [Fact]
    public void TheFatalHitReportsDropsFiveCoinsAroundTheBodyAndASecondHitInTheSameFrameChangesNothing()
    {
        var (run, enemy) = FirstEnemy();
        using var _ = run;
        var at = enemy.Transform.Position;
        enemy.TakeDamage(150f);
        enemy.TakeDamage(150f);
        Assert.Equal(run.Waves.enemiesPerWave - 1, run.Waves.EnemiesRemaining);
        Assert.Equal(1, run.Host.Log.Count("Enemy Destroyed!"));
        var coins = run.Coins();
        Assert.Equal(5, coins.Count);
        foreach (var coin in coins)
        {
            var p = coin.Transform.Position;
            Assert.True(new Vector2(p.X - at.X, p.Z - at.Z).Length() <= 2f + 1e-4f);
            Assert.Equal(at.Y + 1f, p.Y, 3);
        }
        // Out of play at the end of the frame (kept for a later enemy), its coins left behind.
        Assert.True(enemy.SceneObject.ActiveInHierarchy);
        run.Frames(1);
        Assert.False(enemy.SceneObject.ActiveInHierarchy);
        Assert.Equal(5, run.Coins().Count);
    }

    [Fact]
    public void AHitSoonAfterAnotherKeepsTheEnemyWhiteUntilAFlashLengthAfterTheSecond()
    {
        var (run, enemy) = FirstEnemy();
        using var _ = run;
        var renderer = enemy.GetComponentInChildren<Engine.Rendering.MeshRenderer>()!;
        var own = renderer.SharedMaterial;
        enemy.TakeDamage(10f);
        Assert.Equal("Unlit/Color", renderer.SharedMaterial!.Shader.Name);
        Assert.Equal(Engine.Rendering.Color.White, renderer.SharedMaterial.Color);
        run.Frames(3);
        enemy.TakeDamage(10f);
        float second = run.Now;
        Assert.True(run.RunUntil(() => !enemy.IsFlashing, 0.5f));
        Assert.InRange(run.Now - second, 0.1f - 0.001f, 0.1f + 1.01f / 60f);
        Assert.Same(own, renderer.SharedMaterial);
        Assert.Equal(80f, enemy.currentHealth);
    }
}
