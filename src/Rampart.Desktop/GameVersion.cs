using System.Reflection;
using System.Runtime.InteropServices;
using Rampart.Game.Content;

namespace Rampart.Desktop;

/// <summary>The game's name and version (set in the executable's project file), and the help text that names the scenes.</summary>
public static class GameVersion
{
    public const string Name = "Rampart Rover";

    /// <summary>The version, such as "1.0.0".</summary>
    public static string Number { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "unknown";

    /// <summary>What --version prints: "Rampart Rover 1.0.0".</summary>
    public static string Line => $"{Name} {Number}";

    /// <summary>The log file's first line: the version, the platform and the runtime.</summary>
    public static string LogHeader => $"{Line} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}) started";

    /// <summary>The usage, then each scene --scene opens with what it is.</summary>
    public static string Help
    {
        get
        {
            var text = new System.Text.StringBuilder(Engine.Hosting.GameOptions.Usage);
            text.Append("\n\nscenes (--scene NAME; without it the game starts in ").Append(GameScenes.Described[0].Name).Append("):");
            foreach (var (name, what) in GameScenes.Described) text.Append("\n  ").Append(name.PadRight(19)).Append(what);
            return text.ToString();
        }
    }
}
