using Rampart.Engine.Core;
using Rampart.Engine.Hosting;

namespace Rampart.Bench.Scenarios;

/// <summary>The bare frame loop: 10,000 scene objects, each with one component ticking every frame, on the headless host.</summary>
public sealed class TickingObjects : IBenchScenario
{
    public const int Count = 10_000;

    private GameHost? _host;

    public string Name => "frame loop: 10k ticking objects";

    public int Objects => Count;

    public Runtime? Runtime => _host?.Runtime;

    public void Setup()
    {
        _host = GameHost.Headless(_ => { });
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("Ticker");
            o.AddComponent(new Ticker { Step = i * 0.001f });
            _host.Runtime.Spawn(o);
        }
    }

    public void Frame() => _host!.Frame(1f / 60f);

    public void Dispose() => _host?.Dispose();

    /// <summary>A per-frame tick with a little work to do, so the loop is not measured empty.</summary>
    private sealed class Ticker : Component
    {
        public float Step;
        private float _value;

        protected override void OnUpdate() => _value += Step * Time.DeltaTime;
    }
}
