using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Replay;

/// <summary>
/// The garage's WATCH LAST RUN: plays the newest run's replay from the "replays" folder. Greyed while there is none
/// to watch; a replay that cannot be played (another version's) says so on the button, and in the log in full.
/// </summary>
[RequiresComponent(typeof(Button))]
public sealed class WatchLastRunButton : Component
{
    /// <summary>The caption, which says why when the replay cannot be played.</summary>
    public TextLabel? caption;

    private Button? _button;

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        if (_button == null) return;
        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(Watch);
        _button.Interactable = LastRunPath() != null;
    }

    private string? LastRunPath() =>
        RunReplays.Of(Runtime) is { DataFolder: { } folder } ? RunReplays.LastRun(folder) : null;

    /// <summary>Starts the newest replay at the end of this frame.</summary>
    public void Watch()
    {
        var replays = RunReplays.Of(Runtime);
        if (replays == null || LastRunPath() is not { } path) return;
        var tape = replays.Read(path, out var problem);
        if (problem != null) Log.Warning(problem);
        if (tape == null)
        {
            if (caption.Exists()) caption!.Text = "CANNOT PLAY IT";
            if (_button != null) _button.Interactable = false;
            return;
        }
        replays.Watch(tape, problem);
    }
}
