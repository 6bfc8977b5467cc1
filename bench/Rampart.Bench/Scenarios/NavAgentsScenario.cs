using Rampart.Engine.Core;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// Crowds on kinematic bodies, the way enemies chase (physics moves them only once thrown):
/// - packed around a parked car, 1000 and 3000 navigation agents that have reached it and keep pressing in; the anchor
///   is the same crowd with bodies that cannot push each other still paired in the broad phase;
/// - chasing a target that circles slowly enough to be caught, measured once the crowd has caught it;
/// - the physics layer pushing 1000 bodies at the target without navigation, against the same bodies stepped by the
///   physics library alone (the layer's own cost), kinematic and dynamic.
/// </summary>
public sealed class NavAgentsScenario : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return Packed(1000, 6.0);
        yield return Packed(3000, 20.0);
        yield return new Chase("crowd: 1000 agents caught up with a circling target", 1000,
            () => new ChaseArena(1000, navigate: true, kinematic: true), gather: true);
        foreach (bool kinematic in new[] { true, false })
        {
            string kind = kinematic ? "kinematic" : "dynamic";
            yield return new Chase($"physics layer: 1000 {kind} bodies pushed", 1000, () => new ChaseArena(1000, navigate: false, kinematic: kinematic),
                anchor: new Chase($"physics library alone: 1000 {kind} bodies", 1000, () => new RawChaseWorld(1000, kinematic)));
        }
    }

    private static Chase Packed(int agents, double goalMs) =>
        new($"crowd: {agents} agents packed around a parked car", agents,
            () => new ChaseArena(agents, navigate: true, kinematic: true, parked: true, ringStart: true), gather: true,
            anchor: new Chase($"crowd: {agents} packed, unpushable bodies paired", agents,
                () => new ChaseArena(agents, navigate: true, kinematic: true, parked: true, ringStart: true, pairUnpushable: true), gather: true),
            goal: new BenchGoal(MaxMs: goalMs, MaxBytes: 0));

    private sealed class Chase(string name, int agents, Func<IDisposable> build, bool gather = false, IBenchScenario? anchor = null, BenchGoal? goal = null) : IBenchScenario
    {
        private IDisposable? _world;
        private Action? _frame;

        public string Name => name;

        public int Objects => agents;

        public int WarmupFrames => 300;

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

        public IEnumerable<(string Name, double Value)> Figures()
        {
            if (_world is ChaseArena arena) yield return ("median distance of the crowd to the target", arena.MedianDistance());
        }

        public void Dispose() => _world?.Dispose();
    }
}
