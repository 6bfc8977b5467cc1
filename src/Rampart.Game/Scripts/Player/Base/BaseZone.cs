using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Base;

/// <summary>
/// The player's base: a trigger volume where the car must stay for a set time to end the run in peace. While the car
/// is inside, a panel at the top of the screen and a label on the pad count down; leaving cancels and resets it. At
/// zero the progress is saved and the menu scene is loaded.
/// </summary>
public sealed class BaseZone : Component
{
    /// <summary>Scene loaded on return.</summary>
    public string menuSceneName = "MenuScene";

    /// <summary>Seconds the car must stay inside.</summary>
    public float waitTime = 5.0f;

    /// <summary>Optional: panel shown while the car is inside.</summary>
    public SceneObject? baseUIPanel;

    /// <summary>Optional: shows the remaining time.</summary>
    public TextLabel? countdownText;

    /// <summary>Optional: the countdown shown on the pad itself, shown and hidden with the panel.</summary>
    public SceneObject? padPanel;

    /// <summary>Optional: shows the remaining time on the pad, as a bare number.</summary>
    public TextLabel? padCountdownText;

    private int _shownTenths = -1;
    private PlayerHealthController? _carHealth;

    private bool isPlayerInZone;
    private float timer;

    private const string PlayerTag = "Player";

    /// <summary>Whether the countdown runs.</summary>
    public bool IsPlayerInZone => isPlayerInZone;

    /// <summary>Seconds left of the countdown.</summary>
    public float Remaining => timer;

    protected override void OnStart()
    {
        ShowPanels(false);
        timer = waitTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        _carHealth = other.GetComponentInParent<PlayerHealthController>() ?? FindFirst<PlayerHealthController>();
        if (_carHealth.Exists() && _carHealth!.IsDead) return;
        timer = waitTime;
        isPlayerInZone = true;
        _shownTenths = -1;
        ShowPanels(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        isPlayerInZone = false;
        timer = waitTime;
        ShowPanels(false);
    }

    protected override void OnUpdate()
    {
        if (!isPlayerInZone) return;
        // A wreck that coasts onto the pad, or dies on it, is not home: the run ends at the game-over panel.
        if (_carHealth.Exists() && _carHealth!.IsDead)
        {
            isPlayerInZone = false;
            timer = waitTime;
            ShowPanels(false);
            return;
        }
        timer -= Time.DeltaTime;
        if (MathF.Ceiling(timer) < MathF.Ceiling(timer + Time.DeltaTime)) this.PlaySound(Sounds.CountdownTick);
        ShowTime();
        if (timer <= 0f) ReturnToMenu();
    }

    // The labels change when the tenth shown changes, not every frame. The last frame can overshoot zero; the labels
    // never show a negative time.
    private void ShowTime()
    {
        int tenths = (int)MathF.Round(MathF.Max(0f, timer) * 10f, MidpointRounding.AwayFromZero);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        string time = (tenths / 10f).ToString("F1", CultureInfo.InvariantCulture);
        if (countdownText.Exists()) countdownText!.Text = "Returning Base: " + time;
        if (padCountdownText.Exists()) padCountdownText!.Text = time;
    }

    private void ShowPanels(bool shown)
    {
        if (baseUIPanel.Exists()) baseUIPanel!.SetActive(shown);
        if (padPanel.Exists()) padPanel!.SetActive(shown);
    }

    private void ReturnToMenu()
    {
        RunStats.Of(this)?.Finish(RunEnd.BaseReturn);
        Store.Flush();
        Scenes.Load(menuSceneName);
    }
}
