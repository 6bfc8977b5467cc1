namespace Rampart.Bench.Scenarios;

/// <summary>
/// Navigation agents on rigid bodies chasing a moving target around obstacles, at 100 and 1000 agents; the same bodies
/// pushed at the target through the physics layer without navigation; and the same bodies stepped by Jitter2 alone.
/// Kinematic bodies are how enemies chase (physics moves them only once thrown); the dynamic rows show the cost of a
/// crowd of simulated bodies for comparison.
/// </summary>
public sealed class NavAgentsScenario : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        foreach (int n in new[] { 100, 1000 })
        {
            yield return new Chase($"nav agents {n} kinematic", n, () => new ChaseArena(n, navigate: true, kinematic: true));
            yield return new Chase($"physics layer {n} kinematic", n, () => new ChaseArena(n, navigate: false, kinematic: true));
            yield return new Chase($"physics jitter alone {n} kinematic", n, () => new RawChaseWorld(n, kinematic: true));
            yield return new Chase($"nav agents {n} dynamic", n, () => new ChaseArena(n, navigate: true));
            yield return new Chase($"physics layer {n} dynamic", n, () => new ChaseArena(n, navigate: false));
            yield return new Chase($"physics jitter alone {n} dynamic", n, () => new RawChaseWorld(n));
        }
    }

    private sealed class Chase(string name, int agents, Func<IDisposable> build) : IBenchScenario
    {
        private IDisposable? _world;
        private Action? _frame;

        public string Name => name;

        public int Objects => agents;

        public int WarmupFrames => 300;

        public void Setup()
        {
            _world = build();
            _frame = _world switch
            {
                ChaseArena arena => arena.Frame,
                RawChaseWorld raw => raw.Frame,
                _ => throw new InvalidOperationException("unknown chase world"),
            };
        }

        public void Frame() => _frame!();

        public void Dispose() => _world?.Dispose();
    }
}
