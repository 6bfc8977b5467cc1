using Rampart.Engine.Core;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>Wipes everything the player owns and starts the game again from the first scene; bound to a control in a scene.</summary>
public sealed class GameReset : Component
{
    /// <summary>The line the log receives after a full reset.</summary>
    public const string ResetLogLine = "All game data has been reset!";

    /// <summary>Empties the progress store and saves it, says so in the log, restores normal time and loads scene 0.</summary>
    public void ResetFullGameData()
    {
        Store.DeleteAll();
        Store.Flush();
        Log.Info(ResetLogLine);
        Time.TimeScale = 1f;
        Scenes.Load(0);
    }
}
