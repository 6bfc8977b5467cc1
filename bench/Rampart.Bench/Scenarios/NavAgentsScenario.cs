using Rampart.Engine.Core;
using Rampart.Engine.Navigation;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// Crowds on kinematic bodies, the way enemies chase (physics moves them only once thrown):
/// - packed around a parked car, 1000 navigation agents that have reached it and keep pressing in, against the same
///   crowd with bodies that cannot push each other still paired in the broad phase; and 3000 packed against the 1000,
///   frame for frame: the ratio is how the crowd's cost grows with its size (at most <see cref="GrowthGoal"/>, the
///   power of the size it may grow by). The bigger crowd packs denser (each agent looks at about 38 neighbours to keep
///   its distance, against 26), printed as a figure of each side: its agents do more work each, which the goal allows for;
/// - chasing a target that circles slowly enough to be caught, measured once the crowd has caught it;
/// - the physics layer pushing 1000 bodies at the target without navigation, against the same bodies stepped by the
///   physics library alone (the layer's own cost), kinematic and dynamic.
/// </summary>
public sealed class NavAgentsScenario : IBenchScenarioSet
{
    /// <summary>Most a packed crowd's frame may grow with its size: N^1.15.</summary>
    public const double GrowthGoal = 1.15;

    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return Packed(1000, new BenchGoal(MaxMs: 1.7, MaxP99Ms: 2.9, MaxPauseMs: 0, MaxBytes: 0),
            new Chase("crowd: 1000 packed, unpushable bodies paired", 1000, () => Arena(1000, pairUnpushable: true), gather: true));
        yield return Packed(3000, new BenchGoal(MaxMs: 8.5, MaxP99Ms: 17.0, MaxPauseMs: 0, MaxRatio: Math.Pow(3, GrowthGoal), MaxBytes: 0),
            Packed(1000, null, null, "crowd: 1000 agents packed, the same crowd a third the size"), growth: true);
        yield return new Chase("crowd: 1000 agents caught up with a circling target", 1000,
            () => new ChaseArena(1000, navigate: true, kinematic: true), gather: true);
        foreach (bool kinematic in new[] { true, false })
        {
            string kind = kinematic ? "kinematic" : "dynamic";
            yield return new Chase($"physics layer: 1000 {kind} bodies pushed", 1000, () => new ChaseArena(1000, navigate: false, kinematic: kinematic),
                anchor: new Chase($"physics library alone: 1000 {kind} bodies", 1000, () => new RawChaseWorld(1000, kinematic)));
        }
    }

    private static ChaseArena Arena(int agents, bool pairUnpushable = false) =>
        new(agents, navigate: true, kinematic: true, parked: true, ringStart: true, pairUnpushable: pairUnpushable);

    private static Chase Packed(int agents, BenchGoal? goal, IBenchScenario? anchor, string? name = null, bool growth = false) =>
        new(name ?? $"crowd: {agents} agents packed around a parked car", agents, () => Arena(agents), gather: true, anchor: anchor, goal: goal, growth: growth);

    private sealed class Chase(string name, int agents, Func<IDisposable> build, bool gather = false, IBenchScenario? anchor = null, BenchGoal? goal = null,
        bool growth = false) : IBenchScenario
    {
        private IDisposable? _world;
        private Action? _frame;

        public string Name => name;

        public int Objects => agents;

        public int WarmupFrames => 300;

        // Growth is measured on warm crowds: a frame of the larger one between each frame of the smaller would push the
        // smaller's agents out of the cache every time and flatter the growth.
        public int FramesPerTurn => growth ? 60 : 1;

        public IBenchScenario? Anchor => anchor;

        public BenchGoal? Goal => goal;

        public Runtime? Runtime => (_world as ChaseArena)?.Host.Runtime;

        public void Setup()
        {
            _world = build();
            _frame = _world switch
            {
                ChaseArena arena => arena.Frame,
                RawChaseWorld raw => raw.Frame,
                _ => throw new InvalidOperationException("unknown chase world"),
            };
            if (gather && _world is ChaseArena gathering) gathering.RunUntilGathered();
        }

        public void Frame() => _frame!();

        /// <summary>Against the same crowd at a third the size: the power of the size the frame grows by.</summary>
        public IEnumerable<BenchCheck> Checks(BenchSide scenario, BenchSide? anchorSide)
        {
            if (growth && anchorSide is { MedianMs: > 0 })
                yield return new BenchCheck("growth with the crowd's size (N^x, 1000 to 3000)", Math.Log(scenario.MedianMs / anchorSide.MedianMs) / Math.Log(3), GrowthGoal);
        }

        public IEnumerable<(string Name, double Value)> Figures()
        {
            if (_world is not ChaseArena arena) yield break;
            yield return ("median distance of the crowd to the target", arena.MedianDistance());
            if (arena.Host.Runtime.GetModule<NavMesh>()!.AgentCount > 0) yield return ("neighbours each agent looks at to keep its distance", arena.NeighboursPerAgent());
        }

        public void Dispose() => _world?.Dispose();
    }
}
