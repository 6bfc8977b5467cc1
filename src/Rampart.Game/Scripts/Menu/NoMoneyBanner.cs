using Rampart.Engine.Core;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Audio;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// The not-enough-money banner of a garage. Each garage holds its own, over its own panel, with its own hide timer
/// restarted by every failed purchase, so one garage's timer never hides the other's banner.
/// </summary>
public sealed class NoMoneyBanner
{
    /// <summary>How long the banner stays up after the latest failed purchase, in game seconds (1.5).</summary>
    public const float ShownSeconds = 1.5f;

    private TimedSequence? _hide;

    /// <summary>Sounds the refusal and shows the panel for <see cref="ShownSeconds"/> after this, the latest failed purchase.</summary>
    public void Show(Component garage, SceneObject? panel)
    {
        garage.PlaySound(Sounds.PurchaseRefused);
        if (!panel.Exists()) return;
        garage.StopSequence(_hide);
        panel!.SetActive(true);
        _hide = garage.StartSequence(HideLater(panel));
    }

    private static IEnumerator<Wait> HideLater(SceneObject panel)
    {
        yield return Wait.ForSeconds(ShownSeconds);
        if (panel.Exists()) panel.SetActive(false);
    }
}
