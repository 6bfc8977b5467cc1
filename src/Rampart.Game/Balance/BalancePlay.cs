using System.Diagnostics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Autoplay;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Balance;

/// <summary>Who holds the controls in a balance run.</summary>
public static class Pilots
{
    /// <summary>No input at all: the tower fights alone.</summary>
    public const string Parked = "parked";

    /// <summary>A newcomer (<see cref="NovicePilot"/>).</summary>
    public const string Novice = "novice";

    /// <summary>The game's own autoplay (<see cref="AutoPlayer"/>).</summary>
    public const string Skilled = "skilled";

    public static readonly string[] All = [Parked, Novice, Skilled];
}

/// <summary>How one run went.</summary>
/// <param name="WavesCleared">Waves whose last enemy fell.</param>
/// <param name="WaveReached">The wave under way at the end (the last one once all are over).</param>
/// <param name="Seconds">Game seconds until the car died, every wave was over, or the time ran out.</param>
/// <param name="Died">Whether the car died.</param>
/// <param name="Damage">Health points taken off enemies by each weapon kind, in <see cref="WeaponKind"/> order.</param>
/// <param name="CpuSeconds">Processor seconds the run took (not a game figure: the table's speed).</param>
public sealed record RunOutcome(int WavesCleared, int WaveReached, float Seconds, bool Died, int Kills, int Coins, double[] Damage, double CpuSeconds);

/// <summary>How a novice's drive home in the middle of a run went.</summary>
/// <param name="Home">Whether the countdown ran out and the car was taken back to the garage.</param>
/// <param name="Died">Whether the car died first.</param>
/// <param name="Seconds">Game seconds from setting off for home to the end.</param>
/// <param name="Stays">Times the car came onto the pad (more than one: the crowd pushed it off, or it drove off).</param>
public sealed record HomeOutcome(bool Home, bool Died, float Seconds, int Stays);

/// <summary>
/// Plays runs of the real run scene headless, the loadout written into a store in memory, with one pilot at the
/// controls, until the car dies, every wave is over or the time runs out.
/// </summary>
public static class BalancePlay
{
    /// <summary>Game seconds a run may last at most.</summary>
    public const float MaxSeconds = 300f;

    private const float Step = 1f / 60f;

    /// <summary>Waves whose last enemy has fallen (the one whose "WAVE COMPLETED!" pause is under way included).</summary>
    public static int Cleared(WaveManager waves) =>
        Math.Clamp(waves.CurrentWave - 1 + (waves.IsWaveTransitioning ? 1 : 0), 0, waves.totalWaves);

    /// <summary>
    /// A host for one of the table's runs. They run many to a process, one to a core, for their throughput alone: the
    /// runtime decides alone when to collect (each host asking for its own collections would stop all of them).
    /// </summary>
    public static GameHost TableHost(int seed)
    {
        var host = GameHost.Headless(GameScenes.Register, store: ProgressStore.InMemory(), seed: seed);
        host.YoungCollectionBytes = null;
        return host;
    }

    /// <summary>One run of the loadout with the pilot, from the seed.</summary>
    public static RunOutcome Play(string pilot, BalanceLoadout loadout, int seed, float maxSeconds = MaxSeconds)
    {
        var cpuFrom = ProcessCpu();
        using var host = TableHost(seed);
        loadout.WriteTo(host.Store);
        var tally = host.Runtime.AddModule(new WeaponDamageTally());
        if (!host.LoadScene(GameScenes.GameScene)) throw new InvalidOperationException("the run scene did not load");
        Attach(host, pilot);
        var outcome = PlayOut(host, tally, maxSeconds);
        return outcome with { CpuSeconds = ProcessCpu() - cpuFrom };
    }

    /// <summary>Puts the pilot on the runtime (the parked one is nobody).</summary>
    public static void Attach(GameHost host, string pilot)
    {
        switch (pilot)
        {
            case Pilots.Parked: break;
            case Pilots.Novice: NovicePilot.Attach(host.Runtime); break;
            case Pilots.Skilled: AutoPlayer.Attach(host.Runtime); break;
            default: throw new ArgumentException($"no pilot called '{pilot}'", nameof(pilot));
        }
    }

    /// <summary>Runs the loaded run scene to its end and reads its figures.</summary>
    public static RunOutcome PlayOut(GameHost host, WeaponDamageTally tally, float maxSeconds)
    {
        var health = host.FindFirst<PlayerHealthController>(includeInactive: true)!;
        var waves = host.FindFirst<WaveManager>()!;
        var stats = host.FindFirst<RunStats>()!;
        float start = host.Runtime.Time.Time;
        int cleared = 0, reached = 0, kills = 0, coins = 0;
        bool died = false;
        float seconds = 0f;
        for (int frame = 0; frame < maxSeconds / Step; frame++)
        {
            host.Frame(Step);
            // The car reached home: the run scene is gone.
            if (!waves.Exists()) break;
            cleared = Cleared(waves);
            reached = Math.Clamp(waves.CurrentWave, 0, waves.totalWaves);
            kills = stats.EnemiesDefeated;
            coins = stats.CoinsCollected;
            seconds = host.Runtime.Time.Time - start;
            died = health.IsDead;
            if (died || waves.CurrentWave > waves.totalWaves) break;
        }
        var damage = new double[WeaponDamageTally.Kinds];
        for (int k = 0; k < damage.Length; k++) damage[k] = tally.Dealt((WeaponKind)k);
        return new RunOutcome(cleared, reached, seconds, died, kills, coins, damage, 0);
    }

    /// <summary>
    /// The novice with a first purchase sets off for the base pad as wave <paramref name="wave"/> begins, its crowd
    /// about: whether it gets home, how long it takes and how often it is on the pad before it does.
    /// </summary>
    public static HomeOutcome HomeMidRun(int seed, int wave = 2, float maxSeconds = MaxSeconds)
    {
        using var host = TableHost(seed);
        BalanceLoadout.Named("first")!.WriteTo(host.Store);
        if (!host.LoadScene(GameScenes.GameScene)) throw new InvalidOperationException("the run scene did not load");
        NovicePilot.Attach(host.Runtime).homeFromWave = wave;
        var health = host.FindFirst<PlayerHealthController>(includeInactive: true)!;
        var waves = host.FindFirst<WaveManager>()!;
        var zone = host.FindFirst<Scripts.Player.Base.BaseZone>()!;
        float? setOff = null;
        int stays = 0;
        bool wasOnPad = false;
        for (int frame = 0; frame < maxSeconds / Step; frame++)
        {
            host.Frame(Step);
            if (!waves.Exists()) return new HomeOutcome(setOff != null, false, host.Runtime.Time.Time - (setOff ?? 0f), stays);
            if (setOff == null && waves.CurrentWave >= wave) setOff = host.Runtime.Time.Time;
            bool onPad = zone.IsPlayerInZone;
            if (onPad && !wasOnPad) stays++;
            wasOnPad = onPad;
            if (health.IsDead) break;
        }
        return new HomeOutcome(false, health.IsDead, host.Runtime.Time.Time - (setOff ?? 0f), stays);
    }

    /// <summary>
    /// A fresh save's campaign: the novice plays a run, then the garage's autoplay shops with what there is and starts
    /// the next one, run after run. Returns the wave each run reached.
    /// </summary>
    public static int[] Campaign(int seed, int runs, float maxSeconds = MaxSeconds)
    {
        using var host = TableHost(seed);
        var tally = host.Runtime.AddModule(new WeaponDamageTally());
        var shopper = AutoPlayer.Attach(host.Runtime);
        var novice = NovicePilot.Attach(host.Runtime);
        var reached = new int[runs];
        for (int run = 0; run < runs; run++)
        {
            // The garage: the autoplay shops and presses play.
            if (!host.LoadScene(GameScenes.MainMenu)) throw new InvalidOperationException("the garage did not load");
            novice.Enabled = false;
            shopper.Enabled = true;
            for (int frame = 0; frame < 60 * 60 && host.FindFirst<WaveManager>() == null; frame++) host.Frame(Step);
            if (host.FindFirst<WaveManager>() == null) throw new InvalidOperationException("the garage's autoplay never started a run");
            shopper.Enabled = false;
            host.Input.SetKey(Key.Enter, false);
            novice.Enabled = true;
            reached[run] = PlayOut(host, tally, maxSeconds).WaveReached;
        }
        return reached;
    }

    /// <summary>Processor seconds the process has used, every thread of it (the collector's included).</summary>
    private static double ProcessCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }
}
