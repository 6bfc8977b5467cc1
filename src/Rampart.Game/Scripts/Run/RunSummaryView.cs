using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Run;

/// <summary>
/// Shows a run's figures: time survived, wave reached, enemies defeated, coins collected, and under them either
/// "NEW BEST!" or the best run so far. In the run it shows the run that has just ended (ending it, when it comes into
/// view with the game-over panel); in the garage it is filled by <see cref="GarageRunRecord"/>.
/// </summary>
public sealed class RunSummaryView : Component
{
    public TextLabel? timeText, waveText, enemiesText, coinsText, bestText;

    /// <summary>In the run: end the run as a game over when the view comes into sight.</summary>
    public bool endsRunWhenShown;

    protected override void OnEnable()
    {
        if (!endsRunWhenShown || RunStats.Of(this) is not { } stats) return;
        var run = stats.Finish(RunEnd.GameOver);
        Show(run, stats.IsNewBest ? null : RunRecords.Best(Store));
    }

    /// <summary>Fills the figures; <paramref name="best"/> null reads "NEW BEST!".</summary>
    public void Show(RunSummary run, RunSummary? best)
    {
        Set(timeText, run.Time);
        Set(waveText, run.Wave.ToString(CultureInfo.InvariantCulture));
        Set(enemiesText, run.Enemies.ToString(CultureInfo.InvariantCulture));
        Set(coinsText, run.Coins.ToString(CultureInfo.InvariantCulture));
        Set(bestText, best is { } b ? "BEST: " + b.Line : "NEW BEST!");
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label.Exists()) label!.Text = text;
    }
}
