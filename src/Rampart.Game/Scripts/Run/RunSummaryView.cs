using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Run;

/// <summary>
/// Shows a run's figures: time survived, wave reached, enemies defeated, coins collected, and under them either
/// "NEW BEST!" (only for a run that beat the best at something that counts) or the best run so far. In the run it shows the run that has just ended (ending it, when it comes into
/// view with the game-over panel); in the garage it is filled by <see cref="GarageRunRecord"/>.
/// </summary>
public sealed class RunSummaryView : Component
{
    public TextLabel? timeText, waveText, enemiesText, coinsText, bestText;

    /// <summary>Each weapon kind's kills and damage, in the order of <see cref="WeaponKind"/>; the last, the kills no weapon made.</summary>
    public List<TextLabel?> weaponTexts = new();

    /// <summary>In the run: end the run as a game over when the view comes into sight.</summary>
    public bool endsRunWhenShown;

    protected override void OnEnable()
    {
        if (!endsRunWhenShown || RunStats.Of(this) is not { } stats) return;
        var run = stats.Finish(RunEnd.GameOver);
        Show(run, stats.IsNewBest, RunRecords.Best(Store), stats.Weapons);
    }

    /// <summary>Fills the figures; under them "NEW BEST!", else the best run so far (nothing before the first that counts).</summary>
    public void Show(RunSummary run, bool newBest, RunSummary? best, RunWeaponFigures? weapons = null)
    {
        for (int i = 0; i < weaponTexts.Count; i++)
        {
            string line = weapons == null ? ""
                : i < WeaponDamageTally.Kinds ? weapons.Line((WeaponKind)i)
                : RunWeaponFigures.KillsText(weapons.OtherKills);
            Set(weaponTexts[i], line);
        }
        Set(timeText, run.Time);
        Set(waveText, run.Wave.ToString(CultureInfo.InvariantCulture));
        Set(enemiesText, run.Enemies.ToString(CultureInfo.InvariantCulture));
        Set(coinsText, run.Coins.ToString(CultureInfo.InvariantCulture));
        Set(bestText, newBest ? "NEW BEST!" : best is { } b ? "BEST: " + b.Line : "");
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label.Exists()) label!.Text = text;
    }
}
