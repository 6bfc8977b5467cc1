using Rampart.Game.Scripts.Enemy;

namespace Rampart.Game.Tests.Fight;

public class WaveScenarioTests
{
    [Fact]
    public void WaveOneIsAnnouncedForTwoSecondsThenTenEnemiesComeHalfASecondApart()
    {
        using var run = RunFixture.Open();
        run.Frames(2);
        float start = run.Now;
        Assert.Equal("WAVE 1", run.ShownWaveText);
        Assert.True(run.RunUntil(() => run.Enemies().Count > 0, 3f));
        float first = run.Now;
        Assert.InRange(first - start, 1.95f, 2.1f);
        Assert.Null(run.ShownWaveText);
        var times = new List<float> { first };
        while (times.Count < 10)
        {
            int seen = run.Enemies().Count;
            Assert.True(run.RunUntil(() => run.Enemies().Count > seen, 1f), $"enemy {seen + 1} did not come");
            times.Add(run.Now);
        }
        Assert.InRange(times[^1] - times[0], 4.45f, 4.6f);
        run.Seconds(2f);
        Assert.Equal(10, run.Enemies().Count);
        foreach (var enemy in run.Enemies())
        {
            Assert.Equal("Enemy", enemy.SceneObject.Tag);
            Assert.Equal(run.Car.Transform, enemy.GetComponent<EnemyAI>()!.target);
        }
    }
}
