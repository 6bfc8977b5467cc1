using System.Globalization;
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Autoplay;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Replay;

/// <summary>
/// The controls of a replay, over the run being watched: Space (or P) pauses, 1, 2 and 4 play at that many times the
/// speed, Escape leaves; a bar at the foot of the screen shows how far into the run it is. Once the tape is played it
/// shows what each weapon did. It reads the watcher's own keys, never the tape's, and is called between the tape's
/// frames (<see cref="ITapeWatcher"/>), so it works while the run stands still.
/// </summary>
public sealed class ReplayViewer : Component, ITapeWatcher
{
    public RunReplays? replays;

    /// <summary>The bar's filled part (anchored on the left, stretched to the share played).</summary>
    public RectTransform? barFill;

    public TextLabel? stateText, timeText, noteText;

    /// <summary>The colour of the lowest line once the replay has ended.</summary>
    public Engine.Rendering.Color endColor = new(0.95f, 0.78f, 0.2f, 1f);

    /// <summary>The card shown once the tape is played, with a line per weapon kind.</summary>
    public SceneObject? endCard;

    public TextLabel? endTitle;

    public List<TextLabel?> weaponTexts = new();

    /// <summary>The keys, in the strip's lowest line while nothing else needs it.</summary>
    public const string KeysLine = "SPACE PAUSE  ·  1  2  4 SPEED  ·  ESC LEAVE";

    /// <summary>A line for the tape's problem (a cut file), shown while it plays; empty for none.</summary>
    public string notice = "";

    private bool _ended;
    private int _shownSecond = -1;
    private int _shownSpeed = -1;
    private bool _shownPause;

    public void Watch(TapeDeck deck, InputState watcher, float realSeconds)
    {
        if (watcher.WasPressed(Key.Escape) || (deck.Finished && watcher.WasPressed(Key.Enter)))
        {
            replays?.Leave();
            return;
        }
        if (watcher.WasPressed(Key.Space) || watcher.WasPressed(Key.P) || watcher.WasPressed(GamepadButton.Start)) deck.Paused = !deck.Paused;
        if (watcher.WasPressed(Key.Digit1)) deck.Speed = 1;
        if (watcher.WasPressed(Key.Digit2)) deck.Speed = 2;
        if (watcher.WasPressed(Key.Digit4)) deck.Speed = 4;
        Show(deck);
    }

    private void Show(TapeDeck deck)
    {
        var tape = deck.Tape;
        if (tape == null) return;
        float share = tape.Length > 0 ? Math.Clamp(deck.Played / (float)tape.Length, 0f, 1f) : 1f;
        if (barFill.Exists()) barFill!.AnchorMax = new Vector2(share, 1f);
        int second = (int)deck.PlayedSeconds;
        if (second != _shownSecond && timeText.Exists())
        {
            _shownSecond = second;
            timeText!.Text = InputTape.Clock(deck.PlayedSeconds) + " / " + InputTape.Clock(tape.Seconds);
        }
        if ((deck.Speed != _shownSpeed || deck.Paused != _shownPause) && stateText.Exists() && !deck.Finished)
        {
            _shownSpeed = deck.Speed;
            _shownPause = deck.Paused;
            stateText!.Text = deck.Paused ? "REPLAY  PAUSED" : "REPLAY  " + deck.Speed.ToString(CultureInfo.InvariantCulture) + "x";
        }
        string note = notice.Length > 0 ? notice + "  ·  ESC LEAVE" : KeysLine;
        if (noteText.Exists() && noteText!.Text != note && !deck.Finished) noteText.Text = note;
        if (deck.Finished && !_ended) ShowEnd(deck, tape);
    }

    private void ShowEnd(TapeDeck deck, InputTape tape)
    {
        _ended = true;
        if (stateText.Exists()) stateText!.Text = "END OF REPLAY";
        string leave = replays is { QuitWhenLeft: true } ? "ESC: QUIT" : "ESC: BACK TO THE GARAGE";
        // A tape closed at quit carries the state its run reached: the replay says whether it reached the same.
        string how = tape.EndNote == null ? "" : tape.EndNote == AutoPlayer.StateHash(Runtime) ? "  ·  THE SAME RUN, FRAME FOR FRAME" : "  ·  THIS REPLAY WENT ITS OWN WAY";
        if (noteText.Exists()) noteText!.Text = (notice.Length > 0 ? "CUT SHORT  ·  " : "") + leave + how;
        if (noteText.Exists()) noteText!.Color = endColor;
        var stats = Runtime.FindFirst<RunStats>();
        // A run left from its pause menu ends with that menu open: the card takes its place, the menu is the run's past.
        if (Runtime.FindFirst<PauseMenu>() is { IsPaused: true, pausePanel: { } paused } && paused.Exists()) paused.SetActive(false);
        if (endCard.Exists()) endCard!.SetActive(true);
        if (endTitle.Exists() && stats != null)
            endTitle!.Text = "ENEMIES DEFEATED " + stats.EnemiesDefeated.ToString(CultureInfo.InvariantCulture);
        var weapons = stats?.Weapons;
        for (int i = 0; i < weaponTexts.Count; i++)
        {
            if (!weaponTexts[i].Exists()) continue;
            string name = i < RunWeaponFigures.Names.Length ? RunWeaponFigures.Names[i] : RunWeaponFigures.OtherName;
            string figures = weapons == null ? "-"
                : i < WeaponDamageTally.Kinds ? weapons.Line((WeaponKind)i)
                : RunWeaponFigures.KillsText(weapons.OtherKills);
            weaponTexts[i]!.Text = name + "   " + figures;
        }
    }
}
