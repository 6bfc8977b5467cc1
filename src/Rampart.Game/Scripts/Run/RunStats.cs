using Rampart.Engine.Core;
using Rampart.Game.Scripts.EnemyWave;

namespace Rampart.Game.Scripts.Run;

/// <summary>
/// Counts how a run goes: game time survived (until the car dies or reaches home), the wave reached, the enemies
/// defeated and the coins collected. The run's end turns them into a <see cref="RunSummary"/>, kept by <see cref="RunRecords"/>.
/// </summary>
public sealed class RunStats : Component
{
    private static RunStats? instance;

    private float _startTime;
    private float _endTime = -1f;
    private int _enemies;
    private int _coins;
    private RunSummary? _summary;
    private readonly RunWeaponFigures _weapons = new();
    private RunWeaponFigures? _closedWeapons;

    /// <summary>The run's counter in the runtime of <paramref name="from"/>, or null (a test scene without one).</summary>
    public static RunStats? Of(Component from)
    {
        if (!from.Exists()) return null;
        var runtime = from.Runtime;
        if (!instance.Exists() || instance!.SceneObject.Runtime != runtime) instance = runtime.FindFirst<RunStats>();
        return instance;
    }

    public int EnemiesDefeated => _enemies;

    public int CoinsCollected => _coins;

    /// <summary>Whole seconds of game time from the start of the run to its end (or to now).</summary>
    public int SecondsSurvived => (int)MathF.Floor((_endTime >= 0f ? _endTime : Time.Time) - _startTime);

    /// <summary>The wave under way, or the last one once every wave is done; 0 before the first.</summary>
    public int WaveReached
    {
        get
        {
            var director = WaveManager.instance;
            if (!WaveManager.IsLive(director, Runtime)) return 0;
            return Math.Clamp(director!.CurrentWave, 0, Math.Max(0, director.totalWaves));
        }
    }

    /// <summary>The run's figures once it has ended, or null.</summary>
    public RunSummary? Summary => _summary;

    protected override void OnCreate()
    {
        if (!instance.Exists() || instance!.SceneObject.Runtime != Runtime) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => _startTime = Time.Time;

    public void EnemyDefeated()
    {
        if (_summary == null) _enemies++;
    }

    /// <summary>A weapon's hit took <paramref name="points"/> off an enemy; <paramref name="killed"/> when it finished it.</summary>
    public void WeaponHit(WeaponKind kind, float points, bool killed)
    {
        if (_summary == null) _weapons.Add(kind, points, killed);
    }

    /// <summary>What each kind of weapon did so far (once the run has ended, its final figures, adding up to its kills).</summary>
    public RunWeaponFigures Weapons => _closedWeapons ?? _weapons.Closed(_enemies);

    public void CoinCollected(int amount)
    {
        if (_summary == null && amount > 0) _coins = (int)Math.Min((long)_coins + amount, int.MaxValue);
    }

    /// <summary>The car died: the time survived stops here, though the game-over panel comes a little later.</summary>
    public void PlayerDied()
    {
        if (_endTime < 0f) _endTime = Time.Time;
    }

    /// <summary>Ends the run (once) and keeps its figures; later calls return the same summary.</summary>
    public RunSummary Finish(RunEnd how)
    {
        if (_summary is { } done) return done;
        if (_endTime < 0f) _endTime = Time.Time;
        var summary = new RunSummary(SecondsSurvived, WaveReached, _enemies, _coins);
        _summary = summary;
        _closedWeapons = _weapons.Closed(_enemies);
        LastRunWeapons.Of(Runtime).Figures = _closedWeapons;
        IsNewBest = RunRecords.Record(Store, summary, showInGarage: how == RunEnd.BaseReturn);
        return summary;
    }

    /// <summary>Whether the finished run beat every run before it.</summary>
    public bool IsNewBest { get; private set; }
}
