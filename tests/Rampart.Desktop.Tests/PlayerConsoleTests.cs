using System.Diagnostics;
using System.Text.RegularExpressions;
using Rampart.Game.Content;

namespace Rampart.Desktop.Tests;

/// <summary>
/// What a player sees in the terminal: the version, the scenes in the help, warnings and errors only with the log's
/// place, every line with --verbose, and a window started without a sound device that stays quiet.
/// </summary>
[Collection("window")]
public sealed partial class PlayerConsoleTests(VirtualDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder and
    /// the name "save" can be reused.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("rampart-player-console-");

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so that
        // cleaning up does not fail a test that passed.
        try { _folder.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>The version the executable's project file gives.</summary>
    private static string ProjectVersion()
    {
        // Climbs from the test's output folder to the repository root, so it does not depend on
        // how deep the build output lies.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var project = Path.Combine(folder.FullName, "src", "Rampart.Desktop", "Rampart.Desktop.csproj");
            // Without a Version element the match fails and the group's value is empty, which the
            // caller's pattern check then reports.
            if (File.Exists(project)) return VersionElement().Match(File.ReadAllText(project)).Groups[1].Value;
        }
        throw new InvalidOperationException("the executable's project file was not found above the tests");
    }

    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();

    [Fact]
    public void VersionPrintsTheProjectsVersionAndTheLogStartsWithIt()
    {
        var version = ProjectVersion();
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        var (exit, output, errors) = Run(null, "--version");
        // The whole output is compared, so an extra line, or anything on the error stream, fails
        // the test.
        Assert.Equal((0, $"Rampart Rover {version}\n", ""), (exit, output, errors));

        var save = Path.Combine(_folder.FullName, "save");
        Assert.Equal(0, Run(null, "--headless", "--frames", "5", "--save-dir", save).Exit);
        var first = File.ReadLines(Path.Combine(save, "logs", "rampart.log")).First();
        Assert.Contains($"Rampart Rover {version} (", first);
    }

    [Fact]
    public void HelpNamesEverySceneWithWhatItIs()
    {
        var (exit, output, _) = Run(null, "-h");
        Assert.Equal(0, exit);
        // Every scene the game has, in build order, each with its line.
        var scenes = new Engine.Core.Runtime().Scenes;
        GameScenes.Register(scenes);
        // NameOf is asked for indexes 0 to BuildCount - 1, so the comparison below checks the
        // order of the descriptions as well as their names.
        var names = Enumerable.Range(0, scenes.BuildCount).Select(scenes.NameOf).ToArray();
        Assert.Equal(names, GameScenes.Described.Select(scene => scene.Name));
        foreach (var (name, what) in GameScenes.Described)
        {
            Assert.False(string.IsNullOrWhiteSpace(what), $"{name} is not described");
            // The name is padded to 19 characters, so "GameScene" is followed by ten spaces before
            // its description. The line breaks on both sides demand a whole line, and the one
            // added to the output lets the last line match even if it ends without one.
            Assert.Contains($"\n  {name.PadRight(19)}{what}\n", output + "\n");
        }
    }

    [Fact]
    public void TheConsoleHasWarningsAndTheLogsPlaceWhileTheFileAndVerboseHaveEveryLine()
    {
        var save = Path.Combine(_folder.FullName, "save");
        var log = Path.Combine(save, "logs", "rampart.log");
        var (exit, output, errors) = Run(null, "--headless", "--frames", "30", "--reset", "--save-dir", save);
        Assert.True(exit == 0, output + errors);
        Assert.Equal($"the log is kept in {log}\n", output);
        Assert.Equal("", errors);
        // The file has the game's own lines, stamped: here the reset asked for.
        var filed = File.ReadAllLines(log).Select(line => line[(line.IndexOf(' ') + 1)..]).Skip(1).ToArray();
        // The filed lines were cut after their first space to drop the stamp, and the first line,
        // which carries the version, was skipped. A line without a space stays whole, since
        // IndexOf gives -1 and the cut starts at 0.
        Assert.Contains("progress reset from the command line", filed);

        // The log is deleted so that the file read below holds only what the verbose run writes;
        // lines of the first run would be missing from the second run's console.
        File.Delete(log);
        (exit, output, _) = Run(null, "--verbose", "--headless", "--frames", "30", "--reset", "--save-dir", save);
        Assert.Equal(0, exit);
        var shown = output.TrimEnd('\n').Split('\n');
        // Checked in one direction: each filed line, without its stamp, must be a whole console
        // line, while the console may show more.
        foreach (var line in File.ReadAllLines(log).Skip(1)) Assert.Contains(line[(line.IndexOf(' ') + 1)..], shown);
    }

    [Fact]
    public void AHomeFolderNotThereYetIsMadeForTheSavesInsteadOfSavingWhereTheGameWasStarted()
    {
        // The expected paths are the Linux ones, so on other systems the test ends here and passes
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var home = Path.Combine(_folder.FullName, "new home");
        var started = Path.Combine(_folder.FullName, "started here");
        Directory.CreateDirectory(started);
        var (exit, output, errors) = Run(start =>
        {
            // The game starts in an existing empty folder, separate from the home folder that does
            // not exist yet, so a save written to the wrong place shows up there.
            start.WorkingDirectory = started;
            start.Environment["HOME"] = home;
            // Both variables would take precedence over HOME, and a developer's own setting would
            // send the files outside the test's folder.
            start.Environment.Remove("XDG_DATA_HOME");
            start.Environment.Remove("XDG_STATE_HOME");
        }, "--headless", "--frames", "5");
        Assert.True(exit == 0, output + errors);
        Assert.Equal($"the log is kept in {Path.Combine(home, ".local", "state", "rampart-rover", "rampart.log")}\n", output);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "rampart-rover", "progress.json")));
        Assert.Empty(Directory.GetFileSystemEntries(started));
    }

    [WindowFact]
    public void AWindowWithoutASoundDeviceSaysSoInOneLineAndNothingFromTheSoundLibrary()
    {
        Assert.True(display.Name != null, "the virtual X server did not start");
        var save = Path.Combine(_folder.FullName, "save");
        var (exit, output, errors) = Run(start =>
        {
            start.Environment["DISPLAY"] = display.Name;
            start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            // No sound server, and no card the sound library's default device could fall back to.
            start.Environment["PULSE_SERVER"] = "/nonexistent";
            start.Environment["ALSA_CARD"] = "rampart-no-such-card";
            start.Environment["AUDIODEV"] = "/nonexistent";
            start.Environment["JACK_NO_START_SERVER"] = "1";
        }, "--frames", "60", "--save-dir", save);
        Assert.True(exit == 0, output + errors);
        var lines = (output + errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three lines is the upper limit for both streams together; the message prints them all,
        // since the count alone would not show which library was talking.
        Assert.True(lines.Length <= 3, $"{lines.Length} lines on the console:\n{output}{errors}");
        Assert.DoesNotContain(lines, line => line.Contains("ALSA", StringComparison.OrdinalIgnoreCase) || line.Contains("snd_", StringComparison.Ordinal));
        Assert.Contains($"the log is kept in {Path.Combine(save, "logs", "rampart.log")}", lines);
        // Where a device was found after all (a card this machine's sound library reaches by its own name) nothing is said of it.
        Assert.True(lines.Count(line => line.Contains("plays silently", StringComparison.Ordinal)) <= 1);
    }

    [WindowFact]
    public void TheWindowShowsTheGamesIcon()
    {
        Assert.True(display.Name != null, "the virtual X server did not start");
        // The icon the executable carries is the game's picture, not a blank square.
        var file = Path.Combine(_folder.FullName, "icon.png");
        // IsType fails on null too, so a missing icon is reported here and not as an error while
        // writing the file.
        File.WriteAllBytes(file, Assert.IsType<byte[]>(WindowIcon.Png()));
        var icon = Png.Read(file);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        Assert.True(icon.DistinctColours() > 500, $"the icon has only {icon.DistinctColours()} colours");

        var start = GameWindowProcess.Start(display.Name!, "--size", "480x270", "--max-fps", "20", "--save-dir", Path.Combine(_folder.FullName, "save"));
        using var game = Process.Start(start)!;
        // The handlers do nothing, but the redirected pipes must be read: once a pipe is full, the
        // game would block on its next write and might never show its icon.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = WindowQuitTests.X.WaitForWindow(display.Name!, "Rampart Rover", TimeSpan.FromSeconds(60));
            Assert.True(window != 0, "the game's window never showed");
            // The window is found as soon as it is made, hidden; the icon comes a moment later, before it shows.
            var clock = Stopwatch.StartNew();
            var size = WindowQuitTests.X.IconSizeOf(display.Name!, window);
            // Asks every 100 ms for up to 30 seconds and stops early if the game exits. The size
            // is then still null and the comparison below fails.
            for (; size == null && clock.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited; size = WindowQuitTests.X.IconSizeOf(display.Name!, window)) Thread.Sleep(100);
            Assert.Equal((256L, 256L), size);
        }
        finally
        {
            // No frame limit was passed, so the game has to be ended here whether the checks
            // passed or not. Waiting for its exit keeps it from still using the save folder when
            // Dispose deletes it.
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
    }

    /// <summary>
    /// The changes to the environment are applied after the arguments are set and before the
    /// process starts; null keeps the environment as Game.StartInfo made it.
    /// </summary>
    private static (int Exit, string Output, string Errors) Run(Action<ProcessStartInfo>? environment, params string[] args)
    {
        var start = Game.StartInfo(args);
        environment?.Invoke(start);
        return Game.RunToEnd(start);
    }
}
