using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Replay;
using Rampart.Game.Scripts.Run;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// A replay's controls over the run: a strip at the foot of the screen with the state ("REPLAY 2x"), the time, the
/// keys and a bar of how far the run has played; a card with what each weapon did, shown at the end. Nothing in it
/// takes the pointer, so the tape's own clicks reach the run as they did.
/// </summary>
public static class ReplayBar
{
    private static readonly Color StripColor = new(0.05f, 0.07f, 0.12f, 0.85f);
    private static readonly Color TrackColor = new(0.2f, 0.23f, 0.3f, 1f);
    private static readonly Color FillColor = new(0.95f, 0.78f, 0.2f, 1f);
    private static readonly Color CardColor = new(0.07f, 0.09f, 0.15f, 0.94f);

    /// <summary>A strip across its parent, 30 units in from either side, its middle <paramref name="y"/> above the parent's foot.</summary>
    private static Spot Across(float x, float y, float height) => new(new(0f, 0f), new(1f, 0f), new(x, y), new(-60f, height));

    public static ReplayViewer Build(out SceneObject root)
    {
        root = new SceneObject("ReplayCanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent(new Canvas { SortingOrder = 50 });
        root.AddComponent(new CanvasScaler { ScaleMode = CanvasScaleMode.ScaleWithScreenSize, ReferenceResolution = new(1920f, 1080f), MatchWidthOrHeight = 0.5f });
        var viewer = root.AddComponent<ReplayViewer>();

        // Stretched across the foot of the screen, so it fits a wide and an upright screen alike.
        var strip = Panel("ReplayStrip", root, Across(0f, 80f, 150f), null, StripColor, 18f);
        viewer.stateText = Label("ReplayState", strip, Spot.At(0f, 1f, 190f, -32f, 340f, 46f), "REPLAY  1x", 34f, FillColor, bold: true, TextAlignment.MiddleLeft);
        viewer.timeText = Label("ReplayTime", strip, Spot.At(1f, 1f, -160f, -32f, 300f, 46f), "0:00 / 0:00", 30f, bold: true, alignment: TextAlignment.MiddleRight);
        var track = Panel("ReplayTrack", strip, Across(0f, 78f, 18f), null, TrackColor, 9f);
        var fill = Panel("ReplayFill", track, Spot.Fill(), null, FillColor, 9f);
        viewer.barFill = fill.GetComponent<RectTransform>();
        viewer.barFill!.AnchorMin = new(0f, 0f);
        viewer.barFill.AnchorMax = new(0f, 1f);
        viewer.barFill.SizeDelta = new(0f, 0f);
        viewer.barFill.AnchoredPosition = new(0f, 0f);
        viewer.noteText = Label("ReplayNote", strip, Across(0f, 32f, 40f), ReplayViewer.KeysLine, 26f, CaptionColor);
        var card = Panel("ReplayEndCard", root, Spot.At(0.5f, 1f, 0f, -250f, 900f, 330f), Spot.At(0.5f, 1f, 0f, -420f, 900f, 330f, 1.6f), CardColor);
        viewer.endCard = card;
        viewer.endTitle = Label("ReplayEndTitle", card, Spot.Centred(0f, 120f, 860f, 60f), "", 40f, bold: true);
        int rows = RunWeaponFigures.Names.Length + 1;
        for (int i = 0; i < rows; i++)
            viewer.weaponTexts.Add(Label("ReplayWeapon" + i, card, Spot.Centred(0f, 60f - i * 45f, 860f, 42f), "", 28f));
        card.SetActive(false);

        // The tape's pointer must reach the run's buttons as it did when it was recorded.
        var graphics = new List<Graphic>();
        root.GetComponentsInChildren(graphics, includeInactive: true);
        foreach (var graphic in graphics) graphic.RaycastTarget = false;
        return viewer;
    }
}
