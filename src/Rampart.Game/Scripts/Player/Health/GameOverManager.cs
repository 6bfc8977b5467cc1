using Rampart.Engine.Core;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Health;

/// <summary>
/// Owns the game-over panel: shows it and stops game time when the player has died, and leaves the run by playing it
/// again or by going back to the garage. The panel's buttons stay usable while time stands still.
/// </summary>
public sealed class GameOverManager : Component
{
    /// <summary>Optional: the panel shown at game over.</summary>
    public SceneObject? gameOverPanel;

    /// <summary>The garage, where the menu button goes.</summary>
    private const string MenuScene = "MainMenu";

    /// <summary>Whether the game-over panel has been shown (time then stays stopped until a button leaves the run).</summary>
    public bool IsShown { get; private set; }

    /// <summary>Shows the panel and stops game time.</summary>
    public void ShowGameOver()
    {
        IsShown = true;
        this.PlaySound(Sounds.GameOver);
        RunStats.Of(this)?.Finish(RunEnd.GameOver);
        if (gameOverPanel.Exists())
        {
            gameOverPanel!.SetActive(true);
            // Keyboard and gamepad players can press their choice at once: the panel's first button has the focus.
            var focus = gameOverPanel.GetComponentInChildren<FocusNavigator>();
            if (focus != null && focus.DefaultButton.Exists()) focus.Focus(focus.DefaultButton);
        }
        Time.TimeScale = 0f;
    }

    /// <summary>Plays the run again at normal speed.</summary>
    public void RestartGame()
    {
        Time.TimeScale = 1f;
        Scenes.Load(Scenes.ActiveSceneName);
    }

    /// <summary>Goes back to the garage at normal speed.</summary>
    public void GoToMenu()
    {
        Time.TimeScale = 1f;
        Scenes.Load(MenuScene);
    }
}
