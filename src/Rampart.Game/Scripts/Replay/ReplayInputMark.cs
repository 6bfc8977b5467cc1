using Rampart.Engine.Core;
using Rampart.Engine.Hosting;

namespace Rampart.Game.Scripts.Replay;

/// <summary>
/// Ticks right after the pilots (the autoplay and the novice write their input at -10000) and before everything else
/// that reads the input in the frame's updates: there a recording notes what the pilot gave, and a replay gives it
/// back. Lives across scene loads beside <see cref="RunReplays"/>.
/// </summary>
[ExecutionOrder(-9999)]
public sealed class ReplayInputMark : Component
{
    private TapeDeck? _deck;

    protected override void OnUpdate()
    {
        _deck ??= Runtime.GetModule<TapeDeck>();
        _deck?.AtPilotMark();
    }
}
