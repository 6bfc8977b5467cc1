using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Game.Balance;
using Rampart.Game.Content;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Run;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// A balance-table run: the real run scene headless with the full tower, the novice at the controls, frame after
/// frame of 1/60 s; when the run is over (the car lost, or every wave done) a fresh one starts inside the next frame. The
/// table's speed asks for 100 times real time on one core, a 1/60 s frame in at most a sixth of a millisecond; the goal
/// is twice the best median seen (0.04 ms), so that a slowdown shows long before the table feels it. The
/// anchor is the same run parked: the same scene and tower, no pilot, so the ratio is what the novice's eyes and
/// hands add.
/// </summary>
public sealed class BalanceRunScenario : IBenchScenario
{
    private readonly string _pilot;
    private GameHost? _host;
    private WaveManager? _waves;
    private PlayerHealthController? _health;
    private int _seed;
    private int _runs;

    public BalanceRunScenario() : this(Pilots.Novice) { }

    private BalanceRunScenario(string pilot) => _pilot = pilot;

    public string Name => $"balance: a {_pilot} run of the full tower";

    public int Objects => 1;

    public IBenchScenario? Anchor => _pilot == Pilots.Novice ? new BalanceRunScenario(Pilots.Parked) : null;

    public BenchGoal? Goal => _pilot == Pilots.Novice ? new BenchGoal(MaxMs: 0.08, MaxP99Ms: 1.0, MaxPauseMs: 27.0) : null;

    public Runtime? Runtime => _host?.Runtime;

    public IEnumerable<(string Name, double Value)> Figures()
    {
        yield return ("runs started", _runs);
    }

    public void Setup() => Start();

    private void Start()
    {
        _host?.Dispose();
        _host = BalancePlay.TableHost(++_seed);
        BalanceLoadout.Named("full")!.WriteTo(_host.Store);
        _host.Runtime.AddModule(new WeaponDamageTally());
        if (!_host.LoadScene(GameScenes.GameScene)) throw new InvalidOperationException("the run scene did not load");
        BalancePlay.Attach(_host, _pilot);
        _waves = _host.FindFirst<WaveManager>();
        _health = _host.FindFirst<PlayerHealthController>(includeInactive: true);
        _host.Frame(1f / 60f);
        _runs++;
    }

    /// <summary>One frame of the run; when the run is over, the next one starts first (as a worker of the table starts its next run).</summary>
    public void Frame()
    {
        if (!_waves.Exists() || _health!.IsDead || _waves!.CurrentWave > _waves.totalWaves || _host!.Runtime.Time.Time > BalancePlay.MaxSeconds) Start();
        _host!.Frame(1f / 60f);
    }

    public void Dispose() => _host?.Dispose();
}
