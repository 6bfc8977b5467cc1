using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rampart.Desktop.Tests;

/// <summary>The window taken away from outside, as a desktop may do it: the game quits through its normal way out, saving first.</summary>
[Collection("window")]
public class WindowQuitTests(VirtualDisplay display)
{
    public static TheoryData<string> Ways => new() { "the window destroyed", "the connection to the display cut" };

    [WindowTheory]
    [MemberData(nameof(Ways))]
    public void AWindowTakenAwayFromOutsideQuitsWithTheProgressSaved(string way)
    {
        PlayThenTakeAway(null, (_, window) =>
        {
            Thread.Sleep(1000);
            if (way == "the window destroyed") X.Destroy(display.Name!, window);
            else X.CutClientOf(display.Name!, window);
        }, after: way);
    }

    /// <summary>
    /// The sound server dies while the game plays (killed, as a crash would end it): the game plays on silently, and
    /// quitting no longer waits forever for a device thread that polls the dead server.
    /// </summary>
    [SoundFact]
    public void AGameWhoseSoundServerDiedStillQuits()
    {
        var server = new SoundServer("g");
        try
        {
            Assert.True(server.Problem == null, server.Problem);
            string said = PlayThenTakeAway(server.Environment, (game, window) =>
            {
                server.Dispose();
                Thread.Sleep(1500);
                Assert.False(game.HasExited, "the game ended when its sound server died");
                X.Destroy(display.Name!, window);
            }, after: "its sound server died");
            Assert.Contains("did not close", said);
        }
        finally
        {
            server.Dispose();
        }
    }

    /// <summary>
    /// Starts the game in a window, waits until it draws, lets <paramref name="takeAway"/> act on the process and its
    /// window, and checks that the game then quits by itself, cleanly, with the progress saved; returns what it printed.
    /// </summary>
    private string PlayThenTakeAway(Action<ProcessStartInfo>? environment, Action<Process, ulong> takeAway, string after)
    {
        Assert.True(display.Name != null, "the virtual X server did not start");
        var folder = Directory.CreateTempSubdirectory("rampart-window-quit-");
        try
        {
            var start = GameWindowProcess.Start(display.Name!, "--size", "640x360", "--save-dir", folder.FullName);
            environment?.Invoke(start);
            using var game = Process.Start(start)!;
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            try
            {
                var window = X.WaitForWindow(display.Name!, "Rampart Rover", TimeSpan.FromSeconds(60));
                Assert.True(window != 0, $"the game's window never showed{(game.HasExited ? $"; the game ended with {game.ExitCode}:\n{output.Result}{errors.Result}" : "")}");
                // The window is listed from the moment it is made, hidden, while the game still opens it (a slow
                // while on a busy machine); taken away then, no game had run yet. It is taken away once the game draws.
                var log = Path.Combine(folder.FullName, "logs", "rampart.log");
                Assert.True(WaitForLine(log, "first frame shown", TimeSpan.FromSeconds(60)), "the game never showed its first frame");
                takeAway(game, window);
                Assert.True(game.WaitForExit(30_000), $"the game did not quit after {after}");
            }
            finally
            {
                if (!game.HasExited) game.Kill();
            }
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"the game ended with {game.ExitCode} after {after}:\n{output.Result}{errors.Result}");
            Assert.True(File.Exists(Path.Combine(folder.FullName, "progress.json")), "nothing was saved on the way out");
            return output.Result + errors.Result;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Waits until the log file holds a line with the text; false when it does not in time.</summary>
    private static bool WaitForLine(string path, string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            try
            {
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if (reader.ReadToEnd().Contains(text)) return true;
            }
            catch (IOException)
            {
                // Not made yet.
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>The X calls the test makes as another client of the display.</summary>
    internal static class X
    {
        private const string Library = "libX11.so.6";

        public static ulong WaitForWindow(string displayName, string title, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                var display = XOpenDisplay(displayName);
                if (display != IntPtr.Zero)
                {
                    try
                    {
                        ulong found = Find(display, XDefaultRootWindow(display), title);
                        if (found != 0) return found;
                    }
                    finally
                    {
                        XCloseDisplay(display);
                    }
                }
                Thread.Sleep(200);
            }
            return 0;
        }

        public static void Destroy(string displayName, ulong window) => Act(displayName, display => XDestroyWindow(display, window));

        public static void CutClientOf(string displayName, ulong window) => Act(displayName, display => XKillClient(display, window));

        public static void Resize(string displayName, ulong window, uint width, uint height) => Act(displayName, display => XResizeWindow(display, window, width, height));

        /// <summary>The window's size as the display has it now.</summary>
        public static (uint Width, uint Height) SizeOf(string displayName, ulong window)
        {
            var display = XOpenDisplay(displayName);
            Assert.True(display != IntPtr.Zero, "the test could not reach the display");
            try
            {
                Assert.True(XGetGeometry(display, window, out _, out _, out _, out uint width, out uint height, out _, out _) != 0, "the window is gone");
                return (width, height);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        /// <summary>The size of the icon the window gives the desktop (_NET_WM_ICON), or null when it gives none.</summary>
        public static (long Width, long Height)? IconSizeOf(string displayName, ulong window)
        {
            var display = XOpenDisplay(displayName);
            Assert.True(display != IntPtr.Zero, "the test could not reach the display");
            try
            {
                ulong atom = XInternAtom(display, "_NET_WM_ICON", true);
                if (atom == 0) return null;
                // The width and height come first, each a C long (format 32 on a 64-bit client).
                if (XGetWindowProperty(display, window, atom, 0, 2, false, 0, out _, out int format, out ulong items, out _, out var data) != 0 || data == IntPtr.Zero) return null;
                try
                {
                    return format == 32 && items == 2 ? (Marshal.ReadInt64(data, 0), Marshal.ReadInt64(data, 8)) : null;
                }
                finally
                {
                    XFree(data);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        private static void Act(string displayName, Action<IntPtr> action)
        {
            var display = XOpenDisplay(displayName);
            Assert.True(display != IntPtr.Zero, "the test could not reach the display");
            action(display);
            XSync(display, false);
            XCloseDisplay(display);
        }

        private static ulong Find(IntPtr display, ulong window, string title)
        {
            if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
            {
                var text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return window;
            }
            if (XQueryTree(display, window, out _, out _, out var children, out uint count) == 0 || children == IntPtr.Zero) return 0;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    ulong found = Find(display, (ulong)Marshal.ReadInt64(children, i * 8), title);
                    if (found != 0) return found;
                }
                return 0;
            }
            finally
            {
                XFree(children);
            }
        }

        [DllImport(Library)] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport(Library)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(Library)] private static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport(Library)] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
        [DllImport(Library)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport(Library)] private static extern int XFree(IntPtr data);
        [DllImport(Library)] private static extern int XDestroyWindow(IntPtr display, ulong window);
        [DllImport(Library)] private static extern int XKillClient(IntPtr display, ulong resource);
        [DllImport(Library)] private static extern int XResizeWindow(IntPtr display, ulong window, uint width, uint height);
        [DllImport(Library)] private static extern int XGetGeometry(IntPtr display, ulong window, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
        [DllImport(Library)] private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
        [DllImport(Library)] private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
        [DllImport(Library)] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    }
}

/// <summary>A theory that needs the virtual X server: skipped, with the reason, on a machine without Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.FindXvfb() == null) Skip = "no virtual X server (Xvfb) on this machine; .ci/run installs one";
    }
}
