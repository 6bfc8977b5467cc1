using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The banner that says progress cannot be saved (and why), and on the garage the notice that the progress file was
/// kept aside; both above everything else on their canvas.
/// </summary>
public static class SaveProblemPanels
{
    private static readonly Color ProblemColor = new(0.72f, 0.2f, 0.12f, 0.96f);
    private static readonly Color NoticeColor = new(0.12f, 0.16f, 0.28f, 0.97f);
    private static readonly Color CloseColor = new(0.25f, 0.5f, 0.85f);

    /// <summary>Adds the panels to a canvas (last, so they draw on top); the notice only where <paramref name="withOpeningNotice"/>.</summary>
    public static SaveProblemBanner Build(SceneObject canvas, bool withOpeningNotice)
    {
        var holder = Element("SaveProblems", canvas, Spot.Fill());
        var banner = holder.AddComponent<SaveProblemBanner>();
        banner.showOpeningNotice = withOpeningNotice;

        if (withOpeningNotice)
        {
            var notice = Panel("ProgressKeptAsidePanel", holder, Spot.Centred(0f, 40f, 1100f, 400f), Spot.At(0.5f, 0.5f, 0f, 80f, 900f, 460f, 1.8f), NoticeColor);
            // A dialog: it takes every press until it is closed, and dims the garage behind it.
            notice.AddComponent<Dialog>();
            banner.noticePanel = notice;
            banner.noticeText = Label("Message", notice, new Spot(new(0f, 0f), new(1f, 1f), new(0f, 40f), new(-60f, -140f)), "", 28f);
            banner.noticeCloseButton = CaptionButton("KeptAsideOkButton", notice, Spot.At(0.5f, 0f, 0f, 60f, 220f, 80f), CloseColor, "OK", 36f);
        }

        // On the garage it sits left of the tower panel (upright: under the title), on the run under the top edge
        // (upright: below the minimap).
        var landscape = withOpeningNotice ? Spot.At(0f, 1f, 480f, -210f, 880f, 150f) : Spot.At(0.5f, 1f, 0f, -190f, 1100f, 130f);
        var portrait = Spot.At(0.5f, 1f, 0f, withOpeningNotice ? -430f : -1100f, 600f, 120f, 1.8f);
        var problem = Panel("SaveProblemPanel", holder, landscape, portrait, ProblemColor, 18f);
        banner.problemPanel = problem;
        banner.problemText = Label("Message", problem, Spot.Fill(16f), SaveProblemBanner.ProblemHeading, 30f, bold: true);

        return banner;
    }
}
