using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Base;

/// <summary>
/// The player's base: a trigger volume where the car must stay for a set time to end the run in peace. While the car
/// is inside, a panel counts down; leaving cancels and resets it. At zero the progress is saved and the menu scene
/// is loaded.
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

    private bool isPlayerInZone;
    private float timer;

    private const string PlayerTag = "Player";

    /// <summary>Whether the countdown runs.</summary>
    public bool IsPlayerInZone => isPlayerInZone;

    /// <summary>Seconds left of the countdown.</summary>
    public float Remaining => timer;

    protected override void OnStart()
    {
        if (baseUIPanel.Exists()) baseUIPanel!.SetActive(false);
        timer = waitTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        timer = waitTime;
        isPlayerInZone = true;
        if (baseUIPanel.Exists()) baseUIPanel!.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        isPlayerInZone = false;
        timer = waitTime;
        if (baseUIPanel.Exists()) baseUIPanel!.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!isPlayerInZone) return;
        timer -= Time.DeltaTime;
        if (MathF.Ceiling(timer) < MathF.Ceiling(timer + Time.DeltaTime)) this.PlaySound(Sounds.CountdownTick);
        // The last frame can overshoot zero; the label never shows a negative time.
        if (countdownText.Exists()) countdownText!.Text = "Returning Base: " + MathF.Max(0f, timer).ToString("F1", CultureInfo.InvariantCulture);
        if (timer <= 0f) ReturnToMenu();
    }

    private void ReturnToMenu()
    {
        RunStats.Of(this)?.Finish(RunEnd.BaseReturn);
        Store.Flush();
        Scenes.Load(menuSceneName);
    }
}
