using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Run;

/// <summary>
/// The garage's memory of runs: a line with the best run so far, and after a return to base the card with that run's
/// figures, closed with OK.
/// </summary>
public sealed class GarageRunRecord : Component
{
    /// <summary>The best-run line; hidden before the first finished run.</summary>
    public TextLabel? bestLine;

    /// <summary>The card shown after a return to base, with its figures and OK button.</summary>
    public SceneObject? lastRunCard;

    public RunSummaryView? lastRunView;

    public Button? okButton;

    protected override void OnStart()
    {
        if (okButton.Exists())
        {
            okButton!.OnClick.RemoveAllListeners();
            okButton.OnClick.AddListener(CloseCard);
        }
        var best = RunRecords.Best(Store);
        if (bestLine.Exists())
        {
            bestLine!.SceneObject.SetActive(best != null);
            if (best is { } b) bestLine.Text = "BEST RUN  " + b.Line;
        }
        var last = RunRecords.TakeUnseenLast(Store);
        if (lastRunCard.Exists()) lastRunCard!.SetActive(last != null);
        if (last is { } run && lastRunView.Exists()) lastRunView!.Show(run, RunRecords.LastWasNewBest(Store), best, Runtime.GetModule<LastRunWeapons>()?.Figures);
    }

    public void CloseCard()
    {
        if (lastRunCard.Exists()) lastRunCard!.SetActive(false);
    }
}
