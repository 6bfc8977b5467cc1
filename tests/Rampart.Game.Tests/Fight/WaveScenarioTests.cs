/*
 * Plays the wave director through whole waves on a headless host and checks what a player would
 * see: the label texts, how long each stays, and how many enemies come and when. Two tests use the
 * real run scene through RunFixture, stepping frames and reading the label and the living enemies
 * after each step. The last one builds a small scene of its own in FailingSpawns, where no enemy
 * can be placed. Times are game time counted in frames, so the ranges allow for a frame or so of
 * rounding.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.EnemyWave;

namespace Rampart.Game.Tests.Fight;

public class WaveScenarioTests
{
    [Fact]
    public void WaveOneIsAnnouncedForTwoSecondsThenItsEnemiesComeHalfASecondApart()
    {
        // The wave size is read from the scene instead of being fixed here, so retuning it within
        // 2 to 30 keeps the test valid.
        using var run = RunFixture.Open();
        int size = run.Waves.enemiesPerWave;
        Assert.InRange(size, 2, 30);
        run.Frames(2);
        float start = run.Now;
        Assert.Equal("WAVE 1", run.ShownWaveText);
        Assert.True(run.RunUntil(() => run.Enemies().Count > 0, 3f));
        float first = run.Now;
        Assert.InRange(first - start, 1.95f, 2.1f);
        Assert.Null(run.ShownWaveText);
        // Each pass waits until the number of living enemies grows, so times holds one entry per
        // arrival. Nothing is killed here, which keeps the count from falling.
        var times = new List<float> { first };
        while (times.Count < size)
        {
            // The count is copied to an int because Enemies() refills and returns the same list on
            // each call.
            int seen = run.Enemies().Count;
            Assert.True(run.RunUntil(() => run.Enemies().Count > seen, 1f), $"enemy {seen + 1} did not come");
            times.Add(run.Now);
        }
        // The first enemy comes without a gap, so n enemies span n - 1 gaps: 5 enemies would take
        // 4 * 0.5 = 2 s, accepted from 1.95 to 2.1.
        Assert.InRange(times[^1] - times[0], (size - 1) * 0.5f - 0.05f, (size - 1) * 0.5f + 0.1f);
        // Two more seconds would fit several further arrivals, so an unchanged count shows that
        // the wave stops at its size.
        run.Seconds(2f);
        Assert.Equal(size, run.Enemies().Count);
        foreach (var enemy in run.Enemies())
        {
            Assert.Equal("Enemy", enemy.SceneObject.Tag);
            Assert.Equal(run.Car.Transform, enemy.GetComponent<EnemyAI>()!.target);
        }
    }

    [Fact]
    public void KillingEachEnemyAsItAppearsRunsFiveGrowingWavesToTheFinalMessage()
    {
        using var run = RunFixture.Open();
        int first = run.Waves.enemiesPerWave, growth = run.Waves.extraEnemiesPerWave;
        var shown = new List<(string? Text, float At)>();
        // The leading 0 takes anything that appears before the first announcement; each "WAVE n"
        // then opens a new counter. Skip(1) below drops that first entry.
        var spawned = new List<int> { 0 };
        float lastAnnouncement = 0f;
        // The limit of 200 s of game time ends the loop if the final message never comes; the
        // comparison of texts then fails.
        while (run.Now < 200f)
        {
            run.Frames(1);
            var text = run.ShownWaveText;
            if (shown.Count == 0 || shown[^1].Text != text)
            {
                shown.Add((text, run.Now));
                // "WAVE COMPLETED!" also starts with "WAVE ", so it is excluded by name; otherwise
                // it would open a counter of its own.
                if (text != null && text.StartsWith("WAVE ") && text != "WAVE COMPLETED!") { spawned.Add(0); lastAnnouncement = run.Now; }
                if (text == "WAVE COMPLETED!")
                {
                    // Reports during the pause count for nothing: the next wave still needs every one of its defeats.
                    run.Waves.EnemyDefeated();
                    run.Waves.EnemyDefeated();
                }
            }
            // An enemy is counted once because it is killed in the frame it is first seen and
            // Enemies() leaves out the dead. Don't call Enemies() inside this loop: it would
            // change the list being walked.
            foreach (var enemy in run.Enemies())
            {
                spawned[^1]++;
                enemy.TakeDamage(1000f);
            }
            // The 8 s run from the last "WAVE n" announcement, not from the final message.
            if (text == "ALL WAVES COMPLETED!" && run.Now - lastAnnouncement > 8f) break;
        }
        var texts = shown.Select(s => s.Text).ToList();
        // Null stands for the hidden label while enemies come. There is no null after "WAVE
        // COMPLETED!", since the next text must replace it directly; five waves of three entries
        // and the final message make 16.
        var expected = new List<string?>();
        for (int wave = 1; wave <= 5; wave++) expected.AddRange(new[] { $"WAVE {wave}", null, "WAVE COMPLETED!" });
        expected.Add("ALL WAVES COMPLETED!");
        Assert.Equal(expected, texts);
        // A first wave of 9 growing by 3 would give 9, 12, 15, 18, 21. The size is raised after
        // the fifth wave too, so the field would end at 24.
        var sizes = Enumerable.Range(0, 5).Select(w => first + growth * w).ToArray();
        Assert.Equal(sizes, spawned.Skip(1));
        Assert.Equal(first + growth * 5, run.Waves.enemiesPerWave);
        Assert.Equal(sizes.Sum(), run.Host.Log.Count("Enemy Destroyed!"));
        Assert.Empty(run.Enemies());
        // The last text has no successor and so no measurable length. The margin of 1.05 frames
        // (0.0175 s) is there because changes are noticed only once per frame.
        for (int i = 0; i < shown.Count - 1; i++)
        {
            float lasted = shown[i + 1].At - shown[i].At;
            if (shown[i].Text == "WAVE COMPLETED!") Assert.InRange(lasted, 3f - 1.05f / 60f, 3f + 1.05f / 60f);
            else if (shown[i].Text != null) Assert.InRange(lasted, 2f - 1.05f / 60f, 2f + 1.05f / 60f);
        }
    }

    /// <summary>A floor, a player at its centre and a wave director whose every spawn pass fails in one of two ways.</summary>
    private static GameHost FailingSpawns(bool offTheGround)
    {
        var host = GameHost.Headless(scenes => scenes.Register("Spawns", () =>
        {
            var content = new SceneContent();
            // The box is 1 high and centred at -0.5, so its top lies at height 0; it reaches 20
            // units from the centre on each side.
            var floor = content.Add(new SceneObject("Floor") { Layer = GameLayers.Ground });
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
            var player = content.Add(new SceneObject("Player") { Tag = "Player" });
            var canvas = content.Add(new SceneObject("Canvas"));
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var label = new SceneObject("Wave Text", canvas).AddComponent<TextLabel>();
            content.Add(new SceneObject("WaveManager")).AddComponent(new WaveManager
            {
                enemyPrefab = EnemyTemplate.Enemy,
                playerTransform = player.Transform,
                waveText = label,
                // Candidates 100 away lie nowhere near the ground; or every point of the ground is "blocked" by the floor itself.
                spawnRange = offTheGround ? 100f : 10f,
                obstacleLayer = offTheGround ? 0 : Layers.MaskOf(GameLayers.Ground),
            });
            return content;
        }));
        Assert.True(host.LoadScene("Spawns"));
        // With a navigation grid present, the failed spawns come from the chosen range or obstacle
        // mask and not from a missing grid.
        Assert.NotNull(host.Runtime.GetModule<NavMesh>()!.Grid);
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWaveWhoseEnemiesCouldNotBePlacedStillCompletes(bool offTheGround)
    {
        // The scene sets no wave size, so the 9 expected below is WaveManager's own default. The
        // first 2.1 s pass the announcement, 4.5 s cover nine passes half a second apart (8 * 0.5
        // = 4 s), and 3.1 s outlast the pause before wave 2.
        using var host = FailingSpawns(offTheGround);
        var waves = host.FindFirst<WaveManager>()!;
        host.RunSeconds(2.1f);
        Assert.Equal(1, waves.CurrentWave);
        Assert.Equal(9, waves.EnemiesRemaining);
        host.RunSeconds(4.5f);
        Assert.Empty(host.Runtime.FindAll<EnemyAI>());
        Assert.True(waves.IsWaveTransitioning);
        Assert.Equal("WAVE COMPLETED!", waves.waveText!.Text);
        host.RunSeconds(3.1f);
        Assert.Equal(2, waves.CurrentWave);
        Assert.Equal("WAVE 2", waves.waveText.Text);
    }
}
