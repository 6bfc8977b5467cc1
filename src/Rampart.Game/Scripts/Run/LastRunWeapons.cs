using Rampart.Engine.Core;

namespace Rampart.Game.Scripts.Run;

/// <summary>
/// The weapon figures of the run that ended last in this runtime, for the garage's card after a return to base (the
/// run's own counter is gone by then). Added by the first run that ends.
/// </summary>
public sealed class LastRunWeapons : RuntimeModule
{
    public RunWeaponFigures? Figures { get; set; }

    /// <summary>The runtime's holder, added when missing.</summary>
    public static LastRunWeapons Of(Runtime runtime) => runtime.GetModule<LastRunWeapons>() ?? runtime.AddModule(new LastRunWeapons());
}
