using System.Diagnostics;

namespace Rampart.Desktop.Tests;

/// <summary>A virtual X server (Xvfb) for the window tests, started once for the test run on a free display number.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    public VirtualDisplay()
    {
        var xvfb = FindXvfb();
        if (xvfb == null) return;
        for (int display = 120; display < 140 && Name == null; display++)
        {
            if (InUse(display)) continue;
            var server = Process.Start(new ProcessStartInfo(xvfb, $":{display} -screen 0 2560x1600x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (server == null) continue;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            // The server is ready once its lock names it and its socket exists (a dead server's socket may linger).
            for (int wait = 0; wait < 100 && !server.HasExited && !(LockOwner(display) == server.Id && File.Exists($"/tmp/.X11-unix/X{display}")); wait++) Thread.Sleep(50);
            if (server.HasExited) continue;
            _server = server;
            Name = $":{display}";
        }
    }

    /// <summary>
    /// Whether a live server holds the display. A lock left by a server that was killed (an interrupted test run) does
    /// not count: Xvfb clears such a lock itself, and skipping it would use up the display numbers for good.
    /// </summary>
    internal static bool InUse(int display)
    {
        int? owner = LockOwner(display);
        if (owner == null) return File.Exists($"/tmp/.X{display}-lock");
        try
        {
            using var process = Process.GetProcessById(owner.Value);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The process id written in the display's lock file, or null without a readable one.</summary>
    private static int? LockOwner(int display)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The DISPLAY value of the running server; null when none could be started.</summary>
    public string? Name { get; }

    /// <summary>The Xvfb program, or null when this machine has none.</summary>
    public static string? FindXvfb()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            if (folder.Length == 0) continue;
            var candidate = Path.Combine(folder, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server == null) return;
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}

/// <summary>A test that needs the virtual X server: skipped, with the reason, on a machine without Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.FindXvfb() == null) Skip = "no virtual X server (Xvfb) on this machine; .ci/run installs one";
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
}

/// <summary>How the tests start the game's executable in a window on the virtual display.</summary>
internal static class GameWindowProcess
{
    /// <summary>The built executable with the arguments, its output and errors taken, drawing in software on the display.</summary>
    public static ProcessStartInfo Start(string display, params string[] arguments)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop");
        var start = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet");
        if (!File.Exists(exe)) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return start;
    }
}
