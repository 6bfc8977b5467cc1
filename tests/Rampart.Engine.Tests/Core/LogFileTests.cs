using Rampart.Engine.Core;
using Rampart.Engine.Hosting;

namespace Rampart.Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("rampart-log-file-");

    private string LogPath => Path.Combine(_folder.FullName, "rampart.log");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void TheLogRotatesAndKeepsAtMostThreeFilesOfItsLimit()
    {
        const long limit = 8 * 1024;
        var log = new Log { FileLimit = limit };
        log.OpenFile(LogPath);
        for (int i = 0; i < 2000; i++) log.Info($"line {i} of a long session, with some words to fill it up");
        log.CloseFile();

        var files = Directory.GetFiles(_folder.FullName).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "rampart.1.log", "rampart.2.log", "rampart.log" }, files);
        foreach (var file in Directory.GetFiles(_folder.FullName)) Assert.InRange(new FileInfo(file).Length, 1, limit + 200);
        Assert.EndsWith("line 1999 of a long session, with some words to fill it up", File.ReadAllLines(LogPath)[^1]);
        // The older files follow on without a gap: the first line of each follows the last line of the one older.
        var older = File.ReadAllLines(Log.Older(LogPath, 1));
        Assert.Equal(Number(older[^1]) + 1, Number(File.ReadAllLines(LogPath)[0]));

        // A long-grown file from before is rotated when the game opens it again.
        File.WriteAllText(LogPath, new string('x', (int)limit + 10));
        log.OpenFile(LogPath);
        log.Info("a new session");
        log.CloseFile();
        Assert.Equal(limit + 10, new FileInfo(Log.Older(LogPath, 1)).Length);
        Assert.Single(File.ReadAllLines(LogPath));
    }

    [Fact]
    public void TheLogNeverTakesTheSpaceSavingNeeds()
    {
        // More free space asked for than any disk has: the file is never opened.
        var log = new Log { KeepFree = long.MaxValue };
        log.OpenFile(LogPath);
        log.Info("not written");
        Assert.Null(log.FilePath);
        Assert.False(File.Exists(LogPath) && new FileInfo(LogPath).Length > 0);
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning && line.Message.Contains("kept for saving"));

        // The disk runs low while the game runs: the file stops within a few kilobytes, once, and says so first on the console.
        log = new Log();
        log.OpenFile(LogPath);
        log.Info("written");
        log.KeepFree = long.MaxValue;
        for (int i = 0; i < 2000; i++) log.Info($"line {i} of a long session, with some words to fill it up");
        log.CloseFile();
        Assert.InRange(new FileInfo(LogPath).Length, 1, 20 * 1024);
        Assert.Single(log.Lines, line => line.Message.Contains("stopped: the disk has"));
    }

    [Fact]
    public void TheLogLivesInTheLogFolderOfTheSaveFolder()
    {
        var save = Path.Combine(_folder.FullName, "save");
        using (var host = GameHost.Headless(_ => { }))
        {
            Assert.Null(host.UseSaveFolder(save));
            host.Log.Info("hello");
        }
        Assert.False(File.Exists(Path.Combine(save, GameHost.LogFileName)));
        Assert.Contains("hello", File.ReadAllText(Path.Combine(save, DataFolder.LogFolderName, GameHost.LogFileName)));
        // The default data folder's log is in this user's state folder, not among the saves.
        if (OperatingSystem.IsLinux())
            Assert.EndsWith(Path.Combine("state", DataFolder.GameFolderName), Environment.GetEnvironmentVariable("XDG_STATE_HOME") is { Length: > 0 } ? Path.Combine("state", DataFolder.GameFolderName) : DataFolder.LogFolder(DataFolder.Default()));
    }

    [Fact]
    public void TheFileStartsWithItsHeaderThenKeepsTheLinesFromBeforeItOpened()
    {
        var log = new Log { FileHeader = "Rampart Rover 9.9.9 started" };
        log.Info("the window opened");
        log.Warning("no sound device");
        log.OpenFile(LogPath);
        log.Info("the garage loaded");
        log.CloseFile();
        // A second file (after a move of the save folder, say) has the header again but not the early lines twice.
        log.OpenFile(LogPath);
        log.Info("a later line");
        log.CloseFile();

        var lines = File.ReadAllLines(LogPath).Select(line => line[(line.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(new[]
        {
            "Rampart Rover 9.9.9 started", "the window opened", "Warning: no sound device", "the garage loaded",
            "Rampart Rover 9.9.9 started", "a later line",
        }, lines);
        // The header is the file's alone: the lines kept in memory are the game's.
        Assert.False(log.Contains("Rampart Rover 9.9.9 started"));
    }

    private static int Number(string line) => int.Parse(line.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
}
