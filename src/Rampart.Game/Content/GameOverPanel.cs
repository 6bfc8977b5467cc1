using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Content;

/// <summary>
/// The game-over panel over the whole run screen: a dark veil that keeps the pointer off the joystick, and a card with
/// the title and the RESTART and MENU buttons. The arrow keys, the d-pad or the stick move between the buttons and
/// Enter or the gamepad's south button presses; RESTART has the focus first. Hidden until the player dies.
/// </summary>
public static class GameOverPanel
{
    private static readonly Color Veil = new(0.02f, 0.02f, 0.05f, 0.62f);
    private static readonly Color CardColor = new(0.1f, 0.07f, 0.1f, 0.96f);
    private static readonly Color TitleColor = Color.FromBytes(255, 86, 86);
    private static readonly Color RestartColor = Color.FromBytes(58, 160, 84);
    private static readonly Color MenuColor = Color.FromBytes(70, 98, 170);

    public static SceneObject Build(SceneObject canvas, GameOverManager manager)
    {
        var panel = GarageWidgets.Element("GameOverPanel", canvas, Spot.Fill());
        // A dialog: it dims everything the run's screen shows (the money and the map too) and takes every press.
        panel.AddComponent(new Dialog { DimColor = Veil });

        var card = GarageWidgets.Panel("GameOverCard", panel, Spot.Centred(0f, 75f, 980f, 560f),
            Spot.At(0.5f, 0.5f, 0f, 0f, 980f, 560f, 1.8f), CardColor, 32f);
        GarageWidgets.Label("Title", card, Spot.Centred(0f, 170f, 920f, 130f), "GAME OVER", 104f, TitleColor, bold: true);
        GarageWidgets.Label("Detail", card, Spot.Centred(0f, 60f, 920f, 60f), "The coins you collected are saved.", 34f, GarageWidgets.CaptionColor);
        var restart = GarageWidgets.CaptionButton("RestartButton", card, Spot.Centred(-215f, -140f, 380f, 140f), RestartColor, "RESTART", 52f);
        var menu = GarageWidgets.CaptionButton("MenuButton", card, Spot.Centred(215f, -140f, 380f, 140f), MenuColor, "MENU", 52f);
        restart.OnClick.AddListener(manager.RestartGame);
        menu.OnClick.AddListener(manager.GoToMenu);

        // Under the panel, so keyboard and gamepad control runs only while the panel is shown.
        var focus = new SceneObject("GameOverFocus", panel).AddComponent<FocusNavigator>();
        focus.DefaultButton = restart;
        focus.ModalRoots.Add(panel);

        manager.gameOverPanel = panel;
        panel.SetActive(false);
        return panel;
    }
}
