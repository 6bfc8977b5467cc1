using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// The not-enough-money banner of the garages. Each garage shows its own panel and keeps its own hide timer, restarted
/// by every failed purchase, so one garage's timer never hides the other's banner.
/// </summary>
public static class NoMoneyBanner
{
    /// <summary>How long the banner stays up after the latest failed purchase, in game seconds (1.5).</summary>
    public const float ShownSeconds = 1.5f;
}
