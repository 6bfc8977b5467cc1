/*
 * Starts the built game as a child process and checks its exit code, what it prints and what it
 * leaves on disk. xUnit makes a new instance of the test class for each test case, so every case
 * works in a temporary folder of its own, deleted afterwards. Most cases use Run, which waits for
 * the game to end; the second-copy test uses Start, because its first process must stay alive
 * while another is tried. SmallDisk lends a read-only disk to the test that cannot rely on file
 * permissions when run as root.
 */
using System.Diagnostics;

namespace Rampart.Desktop.Tests;

/// <summary>The real executable at its edges: help, paths refused at start, no display, a second copy, a signal to quit.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("rampart-command-line-");

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error is left behind rather than
        // failing a test that has passed.
        try { _folder.Delete(recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_folder.FullName, name);

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        var (exit, output, errors) = Run(new[] { "--help" });
        Assert.Equal(0, exit);
        Assert.StartsWith("usage:", output);
        Assert.Contains("--save-dir DIR", output);
        Assert.Equal("", errors);
        Assert.Equal(0, Run(new[] { "-h" }).Exit);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the arguments, and text the error line must
    /// contain. The rows are static and cannot know the instance's folder, so FILE and FOLDER stand
    /// for paths the test fills in.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "a save folder that is a file", new[] { "--headless", "--frames", "1", "--save-dir", "FILE" }, "is a file, not a folder" },
        { "a screenshot under a file", new[] { "--frames", "1", "--save-dir", "FOLDER/save", "--screenshot", "FILE/shots/a.png" }, "a file stands in its path" },
        { "a screenshot without a window", new[] { "--headless", "--frames", "1", "--screenshot", "FOLDER/a.png" }, "--screenshot needs the window" },
        { "an option as a value", new[] { "--scene", "--headless" }, "--scene needs NAME, not the option '--headless'" },
        { "an unknown option", new[] { "--fly" }, "unknown option '--fly'" },
        { "a scene the game does not have", new[] { "--scene", "Nope" }, "--scene Nope is none of the game's scenes (MainMenu, GameScene, MenuScene)" },
        { "a save folder that cannot be made", new[] { "--headless", "--frames", "1", "--save-dir", "/proc/1/x" }, "--save-dir /proc/1/x cannot be made" },
        { "a sound file in a folder that cannot be written", new[] { "--headless", "--frames", "1", "--audio-out", "/proc/1/x.wav" }, "the folder /proc/1 cannot be written" },
        { "a sound file under a file", new[] { "--headless", "--frames", "1", "--audio-out", "FILE/a.wav" }, "a file stands in its path" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WhatCannotWorkIsRefusedAtStartWithOneLineAndNothingMade(string name, string[] args, string reason)
    {
        var file = In("a-file");
        File.WriteAllText(file, "x");
        // Replaces the words inside longer arguments too: "FILE/shots/a.png" becomes a path
        // beneath a-file, which no folder can be made under.
        var (exit, output, errors) = Run(args.Select(a => a.Replace("FILE", file).Replace("FOLDER", _folder.FullName)).ToArray());
        Assert.True(exit == 2, $"{name}: exit {exit}\n{output}{errors}");
        Assert.Contains(reason, errors);
        // The final newline is trimmed first, since splitting "x\n" would give two entries, the
        // second empty.
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        // a-file was put there by the test, so finding it alone proves that the refused start made
        // no save folder, log or picture.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(_folder.FullName));
    }

    [Fact]
    public void AScreenshotFolderThatCannotBeWrittenIsRefusedBeforeTheFramesRun()
    {
        using var disk = SmallDisk.TryMount(readOnly: true);
        // Root writes through file permissions, so only a read-only disk shows it here; elsewhere a folder without write rights does.
        string folder;
        if (disk != null) folder = disk.Folder;
        else if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            folder = In("locked");
            Directory.CreateDirectory(folder);
            // Read and execute let the folder be listed and entered, but nothing can be created in
            // it, so "shots" cannot be made.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        else return;
        var (exit, _, errors) = Run(new[] { "--frames", "100000", "--save-dir", In("save"), "--screenshot", Path.Combine(folder, "shots", "a.png") });
        Assert.Equal(2, exit);
        Assert.Contains("cannot be written", errors);
        // The save folder must be missing as well: the refusal has to come before the game creates
        // anything.
        Assert.False(Directory.Exists(In("save")));
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoInOneLine()
    {
        var (exit, output, errors) = Run(new[] { "--save-dir", In("save") }, display: null);
        Assert.Equal(1, exit);
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Contains("needs a graphical display", errors);
        Assert.Contains("--headless", errors);
        Assert.Equal("", output);
        Assert.False(Directory.Exists(In("save")));
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderIsTurnedAwayAndTheFirstQuitsCleanlyOnASignal()
    {
        var save = In("save");
        // The frame count is far more than the test can wait for, so the first copy ends only when
        // signalled.
        using var first = Start(new[] { "--headless", "--frames", "100000000", "--save-dir", save });
        var log = Path.Combine(save, "logs", "rampart.log");
        // A log with content is the sign that the first copy is up; the wait also stops after 60
        // seconds or if the process ends early.
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(log) && new FileInfo(log).Length > 0) && waited.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited) Thread.Sleep(50);
        Thread.Sleep(500);
        Assert.False(first.HasExited, "the first copy ended by itself");
        // Gives the later check its meaning: progress.json is absent now, so finding it after the
        // signal shows that quitting saved it.
        Assert.False(File.Exists(Path.Combine(save, "progress.json")), "nothing should be saved before quitting");

        var (exit, _, errors) = Run(new[] { "--headless", "--frames", "1", "--save-dir", save });
        Assert.Equal(1, exit);
        Assert.Contains("is in use by another copy of the game", errors);
        Assert.Single(errors.TrimEnd('\n').Split('\n'));

        // Process.Kill would send SIGKILL on Unix, which a program cannot handle, so the kill
        // command sends SIGTERM instead.
        using (var kill = Process.Start("kill", new[] { "-TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!) kill.WaitForExit();
        // Must come before ExitCode is read, which throws while the process is still running.
        Assert.True(first.WaitForExit(30_000), "the first copy did not quit on SIGTERM");
        Assert.Equal(0, first.ExitCode);
        Assert.True(File.Exists(Path.Combine(save, "progress.json")), "the first copy did not save before quitting");

        // The folder is free again.
        Assert.Equal(0, Run(new[] { "--headless", "--frames", "1", "--save-dir", save }).Exit);
    }

    private static Process Start(string[] args, string? display = "")
    {
        var start = Game.StartInfo(args);
        if (display == null)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        return process;
    }

    /// <summary>
    /// A null display removes both display variables; any other value, the default "" included,
    /// leaves the inherited environment alone and is not used as a display name.
    /// </summary>
    private static (int Exit, string Output, string Errors) Run(string[] args, string? display = "")
    {
        var start = Game.StartInfo(args);
        if (display == null)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Game.RunToEnd(start);
    }
}

/// <summary>A small memory disk of its own, read-only when asked (needs root; null elsewhere).</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>
    /// Mounts a tmpfs over a new temporary folder. Null means not Linux or a failed mount, so the
    /// caller needs another way; otherwise the caller must dispose the result to unmount it.
    /// </summary>
    public static SmallDisk? TryMount(bool readOnly)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var folder = Directory.CreateTempSubdirectory("rampart-small-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", readOnly ? "size=64k,ro" : "size=64k", "tmpfs", folder)) return new SmallDisk(folder);
        Directory.Delete(folder);
        return null;
    }

    public void Dispose()
    {
        // The lazy unmount (-l) detaches the disk even if something still holds it open, and must
        // come first, because a mount point cannot be deleted.
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder); } catch (IOException) { }
    }

    /// <summary>
    /// True only when the program ran and exited with 0; a program that cannot be started raises
    /// Win32Exception, which counts as a failure too.
    /// </summary>
    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
