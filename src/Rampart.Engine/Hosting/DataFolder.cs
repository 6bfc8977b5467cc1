namespace Rampart.Engine.Hosting;

/// <summary>
/// Where the game keeps the player's files: the XDG data home on Linux, the application data folder elsewhere; and its
/// log, apart from them: the XDG state home on Linux, the local application data folder elsewhere.
/// </summary>
public static class DataFolder
{
    public const string GameFolderName = "rampart-rover";

    /// <summary>The log folder's name inside a save folder named on the command line.</summary>
    public const string LogFolderName = "logs";

    /// <summary>The default data folder for this user.</summary>
    public static string Default() => UserFolder("XDG_DATA_HOME", "share", Environment.SpecialFolder.ApplicationData);

    /// <summary>
    /// The log folder of a data folder: for the default one, this user's state folder ($XDG_STATE_HOME/rampart-rover,
    /// or ~/.local/state/rampart-rover); for any other (a save folder named on the command line), its "logs" folder,
    /// so that a game on a folder of its own never writes into the user's.
    /// </summary>
    public static string LogFolder(string dataFolder)
    {
        if (SamePath(dataFolder, Default()))
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return UserFolder("XDG_STATE_HOME", "state", Environment.SpecialFolder.LocalApplicationData);
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), GameFolderName, LogFolderName);
        }
        return Path.Combine(dataFolder, LogFolderName);
    }

    private static string UserFolder(string variable, string underLocal, Environment.SpecialFolder elsewhere)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, GameFolderName);
            // Not verified: a home that is not there yet is made with the folder, rather than "" putting the saves
            // in whatever folder the game was started from.
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(home, ".local", underLocal, GameFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(elsewhere, Environment.SpecialFolderOption.DoNotVerify), GameFolderName);
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
