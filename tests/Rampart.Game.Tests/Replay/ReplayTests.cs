using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Autoplay;
using Rampart.Game.Scripts.Replay;
using Rampart.Game.Scripts.Run;
using Rampart.Game.Tests.Fight;
using Rampart.Game.Tests.Run;

namespace Rampart.Game.Tests.Replay;

/// <summary>
/// A run played by hand, then watched from the garage's WATCH LAST RUN: the same run, on a store in memory, the
/// player's own store left as it was; and what each weapon did, adding up to the run's kills.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("rampart-replays-");

    public void Dispose()
    {
        try { _folder.Delete(recursive: true); } catch (IOException) { }
    }

    private static readonly (string Key, int Value)[] Loadout =
    [
        ("PlayerMoney", 120), ("OwnedBlockCount", 3), ("Block_0_Type", Catalogue.GunTurret), ("Block_1_Type", Catalogue.Flamethrower),
        ("Block_2_Type", Catalogue.SawLauncher), ("Block_0_Level", 1),
    ];

    private static List<KeyValuePair<string, int>> Contents(GameHost host) => host.Store.Keys.Select(k => new KeyValuePair<string, int>(k, host.Store.Read(k))).ToList();

    [Fact]
    public void A_run_played_by_hand_and_watched_from_the_garage_is_the_same_run_and_leaves_the_store_as_it_was()
    {
        using var host = GameHost.Headless(GameScenes.Register, seed: 21);
        foreach (var (key, value) in Loadout) host.Store.Write(key, value);
        var replays = RunReplays.Attach(host.Runtime, "test", _folder.FullName);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(3);
        Assert.False(host.Find("WatchLastRunButton")!.GetComponent<Button>()!.Interactable);

        // The player drives up with I (chosen in SETTINGS, CONTROLS).
        var settings = host.Runtime.GetModule<SettingsStore>()!;
        var defaults = settings.Current;
        settings.Change(defaults with { Controls = defaults.Controls.WithKey(DriveDirection.Up, Key.I) });

        // The run: I A S D as a player's hands give them, on an uneven clock, through 25 seconds of the fight.
        Hands.Click(host, "PlayButton");
        host.RunFrames(2);
        Assert.Equal(GameScenes.GameScene, host.Runtime.Scenes.ActiveSceneName);
        Assert.True(replays.Deck.Recording);
        var keys = new[] { Key.I, Key.D, Key.S, Key.A };
        for (int f = 0; f < 1500; f++)
        {
            int frame = f;
            host.HeadlessScreen!.InputFeed = input =>
            {
                foreach (var key in keys) input.SetKey(key, false);
                if (frame % 200 < 150) input.SetKey(keys[frame / 200 % 4], true);
            };
            host.Frame(frame % 4 == 0 ? 1f / 30f : 1f / 60f);
        }
        host.HeadlessScreen!.InputFeed = null;
        string played = AutoPlayer.StateHash(host.Runtime);
        int kills = host.FindFirst<RunStats>()!.EnemiesDefeated;
        // Leaving for the garage ends the run; its tape is the last run's.
        Hands.Tap(host, Key.Escape);
        Hands.Click(host, "PauseGarageButton");
        host.RunFrames(3);
        Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.ActiveSceneName);
        var saved = RunReplays.SavedRuns(_folder.FullName);
        Assert.Single(saved);
        var store = host.Store;
        var before = Contents(host);
        // The one who watches drives with W: the replay still reads the run with the keys it was played with.
        settings.Change(defaults);

        host.RunFrames(3);
        Hands.Click(host, "WatchLastRunButton");
        Assert.True(replays.Watching);
        Assert.NotSame(store, host.Store);
        var deck = replays.Deck;
        deck.OneFramePerFrame = true;
        int guard = 0;
        bool sawPlayed = false;
        while (!deck.Finished && guard++ < 5000)
        {
            host.Frame();
            // The last frames are the pause and the press that left: the state of the fight is met on the way.
            sawPlayed |= AutoPlayer.StateHash(host.Runtime) == played;
        }
        Assert.True(deck.Finished);
        Assert.True(sawPlayed, "the replay never reached the state the run had");
        Assert.Equal(kills, host.FindFirst<RunStats>()!.EnemiesDefeated);
        Assert.Single(RunReplays.SavedRuns(_folder.FullName));

        replays.Leave();
        host.RunFrames(2);
        Assert.False(replays.Watching);
        Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.ActiveSceneName);
        Assert.Same(store, host.Store);
        Assert.Equal(before, Contents(host));
        Assert.Equal(defaults, settings.Current);
        Assert.False(settings.SavingHeld);
    }

    [Fact]
    public void The_summary_shows_what_each_weapon_did_and_the_figures_add_up_to_the_run_s_kills()
    {
        using var run = RunFixture.Open(Loadout);
        Assert.True(run.RunUntil(() => run.Host.FindFirst<RunStats>()!.EnemiesDefeated >= 6, 120f), "the tower defeated too few enemies");
        // One more falls to something that is no weapon.
        Assert.True(run.RunUntil(() => run.Enemies().Count > 0, 20f));
        run.Enemies()[0].TakeDamage(1e6f);
        run.Frames(2);
        // The blocks take the hits first, then the car.
        for (int i = 0; i < 8 && !run.Health.IsDead; i++)
        {
            run.Health.TakeDamage(100000);
            run.Frames(2);
        }
        Assert.True(run.RunUntil(() => Hands.Shown(run.Host, "GameOverPanel"), 5f), "no game over");

        var stats = run.Host.FindFirst<RunStats>()!;
        var weapons = stats.Weapons;
        Assert.Equal(stats.EnemiesDefeated, weapons.TotalKills);
        Assert.True(weapons.OtherKills >= 1);
        Assert.True(weapons.Kills(WeaponKind.GunTurret) + weapons.Kills(WeaponKind.Flamethrower) + weapons.Kills(WeaponKind.SawLauncher) >= 6);
        Assert.True(weapons.Damage(WeaponKind.GunTurret) > 0);
        Assert.Equal(0, weapons.Kills(WeaponKind.BodyGun));

        string Text(string name) => run.Host.Find(name)!.GetComponent<TextLabel>()!.Text;
        int shown = 0;
        for (int i = 0; i < RunWeaponFigures.Names.Length; i++)
        {
            Assert.Equal(weapons.Line((WeaponKind)i), Text($"Weapon{i}Value"));
            shown += weapons.Kills((WeaponKind)i);
        }
        Assert.Equal(RunWeaponFigures.KillsText(weapons.OtherKills), Text($"Weapon{RunWeaponFigures.Names.Length}Value"));
        Assert.Equal(Text("EnemiesValue"), (shown + weapons.OtherKills).ToString());
    }
}
