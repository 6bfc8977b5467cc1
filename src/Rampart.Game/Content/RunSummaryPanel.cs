using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Run;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The summary of a run: four rows of name and figure, and the best-run line. Under the game-over card in the run;
/// in the garage, a card after a return to base and the best-run line at the bottom of the screen.
/// </summary>
public static class RunSummaryPanel
{
    private static readonly Color CardColor = new(0.07f, 0.09f, 0.15f, 0.96f);
    private static readonly Color OkColor = new(0.18f, 0.62f, 0.3f);

    /// <summary>The figures of the run that has just ended, below the game-over card (shown with it).</summary>
    public static RunSummaryView BuildForGameOver(SceneObject gameOverPanel)
    {
        var card = Panel("RunSummary", gameOverPanel, Spot.Centred(0f, -378f, 980f, 320f), Spot.At(0.5f, 0.5f, 0f, -760f, 980f, 320f, 1.8f), CardColor);
        var view = Figures(card, 45f);
        view.endsRunWhenShown = true;
        return view;
    }

    /// <summary>The garage's best-run line and the card shown after a return to base.</summary>
    public static GarageRunRecord BuildForGarage(SceneObject canvas, out SceneObject card)
    {
        var best = Label("BestRunLine", canvas, Spot.At(0f, 0f, 470f, 40f, 900f, 50f), "", 28f, PriceColor, bold: true, TextAlignment.MiddleLeft,
            Spot.At(0.5f, 1f, 0f, -500f, 1000f, 50f, 1.8f));
        card = Panel("LastRunCard", canvas, Spot.Centred(0f, 0f, 980f, 600f), Spot.At(0.5f, 0.5f, 0f, 0f, 980f, 600f, 1.8f), CardColor);
        card.AddComponent<Dialog>();
        Label("Title", card, Spot.Centred(0f, 230f, 900f, 90f), "BACK AT BASE", 64f, OkColor, bold: true);
        var view = Figures(card, 85f);
        var ok = CaptionButton("LastRunOkButton", card, Spot.Centred(0f, -230f, 300f, 100f), OkColor, "OK", 48f);
        card.SetActive(false);
        return canvas.AddComponent(new GarageRunRecord { bestLine = best, lastRunCard = card, lastRunView = view, okButton = ok });
    }

    private static RunSummaryView Figures(SceneObject card, float top)
    {
        var view = card.AddComponent<RunSummaryView>();
        (string Name, string Caption)[] rows = [("Time", "TIME SURVIVED"), ("Wave", "WAVE REACHED"), ("Enemies", "ENEMIES DEFEATED"), ("Coins", "COINS COLLECTED")];
        var values = new TextLabel[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float x = i % 2 == 0 ? -240f : 240f;
            float y = top + 65f - (i / 2) * 70f;
            Label(rows[i].Name + "Caption", card, Spot.Centred(x - 60f, y, 320f, 60f), rows[i].Caption, 30f, CaptionColor, alignment: TextAlignment.MiddleLeft);
            values[i] = Label(rows[i].Name + "Value", card, Spot.Centred(x + 160f, y, 120f, 60f), "0", 40f, bold: true, alignment: TextAlignment.MiddleRight);
        }
        view.timeText = values[0];
        view.waveText = values[1];
        view.enemiesText = values[2];
        view.coinsText = values[3];
        view.bestText = Label("BestText", card, Spot.Centred(0f, top - 78f, 920f, 50f), "", 30f, PriceColor, bold: true);
        // What each weapon did: a name over its kills and damage, the kills no weapon made last.
        int cells = RunWeaponFigures.Names.Length + 1;
        float width = 940f / cells;
        for (int i = 0; i < cells; i++)
        {
            float x = -470f + width * (i + 0.5f);
            string name = i < RunWeaponFigures.Names.Length ? RunWeaponFigures.Names[i] : RunWeaponFigures.OtherName;
            Label("Weapon" + i + "Caption", card, Spot.Centred(x, top - 125f, width - 8f, 34f), name, 20f, CaptionColor);
            view.weaponTexts.Add(Label("Weapon" + i + "Value", card, Spot.Centred(x, top - 164f, width - 8f, 50f), "", 19f, bold: true));
        }
        return view;
    }
}
