/*
 * Plays short runs on a headless host and reads the outcome back from the interface labels and the
 * store. The tests built on RunFixture end a run by fatal damage or by moving the car to the base
 * pad, then check the card that follows. The others open a bare host and hand RunRecords chosen
 * figures, so exact texts and comparisons can be checked. Both ways meet in the host's store: what
 * one run or call records there is what a later scene load in the same test shows.
 */
using System.Numerics;
using Rampart.Engine.Physics;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Run;
using Rampart.Game.Tests.Fight;

namespace Rampart.Game.Tests.Run;

/// <summary>The figures of scripted runs, as the game-over card and the garage show them, and the best run kept between runs.</summary>
public class RunSummaryTests
{
    private static string Text(RunFixture run, string name) => run.Host.Find(name)!.GetComponent<TextLabel>()!.Text;

    /// <summary>Waits for enemies to come close to the car, defeats <paramref name="count"/> of them and waits for their coins to land.</summary>
    private static void DefeatNearby(RunFixture run, int count)
    {
        // Each pass searches afresh, so the exact counts the callers expect rely on a different
        // enemy being found each time.
        for (int i = 0; i < count; i++)
        {
            Assert.True(run.RunUntil(() => run.Enemies().Any(e => Vector3.Distance(e.Transform.Position, run.Car.Transform.Position) < 4f), 20f), "no enemy came near");
            var enemy = run.Enemies().First(e => Vector3.Distance(e.Transform.Position, run.Car.Transform.Position) < 4f);
            // One blow has to be enough, since the enemy is not hit again.
            enemy.TakeDamage(1e6f);
        }
        // Callers read the money right after this, so coins still on their way would be missing
        // from their figures.
        run.Seconds(2f);
    }

    [Fact]
    public void A_lost_run_shows_its_figures_under_the_game_over_card_and_becomes_the_best_until_a_better_one()
    {
        // A starting balance of 40 tells the run's coins apart from the money owned: a balance of
        // 45 at the end must show as 5 coins.
        using var run = RunFixture.Open(("PlayerMoney", 40));
        run.Frames(1);
        DefeatNearby(run, 3);
        int collected = run.Host.Store.Read("PlayerMoney", 0) - 40;
        Assert.True(collected > 0, "no coin reached the car");

        // Read before the fatal blow, because the clock may run on for up to 5 seconds while the
        // panel is awaited.
        float diedAt = run.Now;
        run.Health.TakeDamage(100000);
        Assert.True(run.RunUntil(() => Hands.Shown(run.Host, "GameOverPanel"), 5f));
        Assert.True(Hands.Shown(run.Host, "RunSummary"));
        // Time counts in whole seconds, rounded down, so a death at 23.9 gives 23. The arguments
        // are seconds, wave, enemies and coins.
        var expected = new RunSummary((int)MathF.Floor(diedAt), 1, 3, collected);
        Assert.Equal(expected.Time, Text(run, "TimeValue"));
        Assert.Equal("1", Text(run, "WaveValue"));
        Assert.Equal("3", Text(run, "EnemiesValue"));
        Assert.Equal(collected.ToString(), Text(run, "CoinsValue"));
        Assert.Equal("NEW BEST!", Text(run, "BestText"));
        Assert.Equal(expected, RunRecords.Best(run.Host.Store));
        // A game over is seen where it happened: the garage does not show it again.
        Assert.Null(RunRecords.TakeUnseenLast(run.Host.Store));

        // The next run dies at once: worse, so the card names the best run instead.
        Hands.Click(run.Host, "RestartButton");
        // The restart needs frames to bring up the new run before its car can be damaged.
        run.Frames(2);
        run.Health.TakeDamage(100000);
        Assert.True(run.RunUntil(() => Hands.Shown(run.Host, "GameOverPanel"), 5f));
        Assert.Equal("0", Text(run, "EnemiesValue"));
        Assert.Equal("BEST: " + expected.Line, Text(run, "BestText"));
        Assert.Equal(expected, RunRecords.Best(run.Host.Store));
    }

    [Fact]
    public void A_return_to_base_shows_the_run_on_the_garage_once_and_the_best_run_stays_on_the_garage()
    {
        using var run = RunFixture.Open();
        run.Frames(1);
        DefeatNearby(run, 2);
        var body = run.Car.GetComponent<RigidBody>()!;
        // Speed left from driving could carry the car off the pad after the move.
        body.Stop();
        body.MovePosition(BasePad.Position);
        float arrived = run.Now;
        Assert.True(run.RunUntil(() => run.Runtime.Scenes.ActiveSceneName == GameScenes.MainMenu, 8f), "the base did not send the car home");
        run.Frames(2);

        Assert.True(Hands.Shown(run.Host, "LastRunCard"));
        Assert.Equal("2", Text(run, "EnemiesValue"));
        Assert.Equal("1", Text(run, "WaveValue"));
        // The label reads minutes:seconds and the part after the colon is compared, so the run
        // must end within its first minute. Arriving at 12.6 allows 16 to 18, which covers the
        // wait on the pad before the run ends.
        Assert.InRange(int.Parse(Text(run, "TimeValue").Split(':')[1]), (int)arrived + 4, (int)arrived + 6);
        Assert.Equal("NEW BEST!", Text(run, "BestText"));
        // Coins and time vary with the run, so the line is checked up to the enemies.
        Assert.StartsWith("BEST RUN  WAVE 1 · 2 ENEMIES", Text(run, "BestRunLine"));
        Hands.Click(run.Host, "LastRunOkButton");
        Assert.False(Hands.Shown(run.Host, "LastRunCard"));

        // A second load of the garage finds the last run already shown, while the best run is read
        // again.
        Assert.True(run.Host.LoadScene(GameScenes.MainMenu));
        run.Frames(2);
        Assert.False(Hands.Shown(run.Host, "LastRunCard"));
        Assert.True(Hands.Shown(run.Host, "BestRunLine"));
    }

    [Fact]
    public void A_first_visit_shows_no_best_run_and_a_full_reset_forgets_it()
    {
        using var host = Engine.Hosting.GameHost.Headless(GameScenes.Register);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        Assert.False(Hands.Shown(host, "BestRunLine"));
        Assert.False(Hands.Shown(host, "LastRunCard"));

        // 65 seconds must come out as 1:05 below. With showInGarage false, this run is recorded
        // without asking for the last-run card.
        RunRecords.Record(host.Store, new RunSummary(65, 2, 12, 30), showInGarage: false);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        Assert.Equal("BEST RUN  WAVE 2 · 12 ENEMIES · 30 COINS · 1:05", host.Find("BestRunLine")!.GetComponent<TextLabel>()!.Text);

        host.FindFirst<Scripts.Menu.GameReset>()!.ResetFullGameData();
        host.RunFrames(2);
        Assert.Null(RunRecords.Best(host.Store));
    }

    [Fact]
    public void A_run_lost_with_nothing_done_is_no_new_best_and_is_not_kept_as_the_best()
    {
        using var run = RunFixture.Open();
        run.Frames(2);
        run.Health.TakeDamage(100000);
        Assert.True(run.RunUntil(() => Hands.Shown(run.Host, "GameOverPanel"), 5f));
        Assert.Equal("0", Text(run, "EnemiesValue"));
        Assert.Equal("0", Text(run, "CoinsValue"));
        Assert.Equal("", Text(run, "BestText"));
        Assert.Null(RunRecords.Best(run.Host.Store));
        Assert.False(RunRecords.LastWasNewBest(run.Host.Store));
    }

    /// <summary>
    /// Figures are seconds, wave, enemies, coins. Wave decides first, then enemies, then coins, and
    /// time does not count: (10, 3, 5, 1) beats (500, 2, 90, 90) on wave 3 against 2. With no best,
    /// a run must have an enemy or a coin to its name, so (40, 1, 0, 0) fails.
    /// </summary>
    public static TheoryData<string, RunSummary?, RunSummary, bool> NewBests() => new()
    {
        { "a first run that defeated an enemy", null, new(20, 1, 1, 0), true },
        { "a first run that only collected coins", null, new(20, 1, 0, 3), true },
        { "a first run that did nothing", null, new(40, 1, 0, 0), false },
        { "nothing done, over an empty best kept by an older game", new(10, 1, 0, 0), new(90, 1, 0, 0), false },
        { "one enemy, over an empty best", new(10, 1, 0, 0), new(5, 1, 1, 0), true },
        { "a later wave, with fewer enemies and coins", new(500, 2, 90, 90), new(10, 3, 5, 1), true },
        { "the same wave, more enemies", new(500, 2, 5, 90), new(10, 2, 6, 0), true },
        { "the same wave and enemies, more coins", new(10, 2, 5, 0), new(10, 2, 5, 90), true },
        { "the same figures, only lasted longer", new(10, 2, 5, 90), new(99, 2, 5, 90), false },
        { "fewer enemies, more coins", new(10, 2, 6, 0), new(10, 2, 5, 90), false },
        { "an earlier wave, more of everything", new(10, 3, 1, 1), new(300, 2, 80, 80), false },
    };

    [Theory]
    [MemberData(nameof(NewBests))]
    public void New_best_only_for_a_run_that_beat_the_best_at_waves_enemies_or_coins(string name, RunSummary? best, RunSummary run, bool newBest)
    {
        Assert.True(run.IsNewBest(best) == newBest, name);
        // The same rule decides what the store keeps.
        using var host = Engine.Hosting.GameHost.Headless(GameScenes.Register);
        // The old best is written key by key because Record would refuse the empty one, (10, 1, 0,
        // 0), that two rows start from.
        if (best is { } b)
        {
            foreach (var (key, value) in new[] { ("Seconds", b.Seconds), ("Wave", b.Wave), ("Enemies", b.Enemies), ("Coins", b.Coins) })
                host.Store.Write("RunBest" + key, value);
        }
        Assert.Equal(newBest, RunRecords.Record(host.Store, run, showInGarage: true));
        // A run that is no new best must leave the store as it was: still null without a best, or
        // the earlier figures unchanged.
        Assert.Equal(newBest ? run : best, RunRecords.Best(host.Store));
        Assert.Equal(newBest, RunRecords.LastWasNewBest(host.Store));
    }
}
