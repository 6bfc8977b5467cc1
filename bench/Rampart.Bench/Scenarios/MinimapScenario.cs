using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Camera;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// What the minimap costs the run, headless: a frame of the run scene with wave 1 about the parked car and the frame's
/// draw list built (the sun's view, the map camera's picture, the screen's view, the interface), against the same run
/// and the same draw list with the map's camera switched off.
/// </summary>
public sealed class MinimapScenario : IBenchScenario
{
    private readonly bool _withMap;
    private GameHost? _host;
    private PlayerHealthController? _health;
    private readonly DrawList _list = new();

    public MinimapScenario() : this(withMap: true) { }

    private MinimapScenario(bool withMap) => _withMap = withMap;

    public string Name => _withMap ? "minimap, headless: run frame and draw list, with the map" : "minimap, headless: run frame and draw list, map camera off";

    public int Objects => _list.Views.Count;

    // Wave 1 has come in and surrounds the car by then.
    public int WarmupFrames => 900;

    public IBenchScenario? Anchor => _withMap ? new MinimapScenario(withMap: false) : null;

    public Runtime? Runtime => _host?.Runtime;

    public void Setup()
    {
        _host = GameHost.Headless(GameScenes.Register, seed: 7);
        if (!_host.LoadScene(GameScenes.GameScene)) throw new InvalidOperationException("the run scene did not load");
        _host.RunFrames(2);
        _health = _host.FindFirst<PlayerHealthController>()!;
        if (!_withMap) _host.FindFirst<MinimapController>()!.GetComponent<Camera>()!.Enabled = false;
    }

    public void Frame()
    {
        // The parked car never dies, so the crowd keeps pressing round it.
        if (_health != null) _health.currentHealth = _health.maxHealth;
        _host!.Frame(1f / 60f);
        _list.Build(_host.Runtime, 1280, 720);
    }

    public IEnumerable<(string Name, double Value)> Figures() => [("views", _list.Views.Count)];

    public void Dispose() => _host?.Dispose();
}
