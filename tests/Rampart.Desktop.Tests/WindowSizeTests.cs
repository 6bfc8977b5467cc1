using System.Diagnostics;

namespace Rampart.Desktop.Tests;

/// <summary>The window resized from outside to sizes nothing can draw: the game takes it back and goes on.</summary>
[Collection("window")]
public class WindowSizeTests(VirtualDisplay display)
{
    [WindowFact]
    public void AWindowMadeHugeFromOutsideIsTakenBackAndTheGameGoesOn()
    {
        Assert.True(display.Name != null, "the virtual X server did not start");
        var folder = Directory.CreateTempSubdirectory("rampart-window-size-");
        try
        {
            var start = GameWindowProcess.Start(display.Name!, "--verbose", "--size", "480x270", "--save-dir", folder.FullName);
            using var game = Process.Start(start)!;
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            try
            {
                var window = WindowQuitTests.X.WaitForWindow(display.Name!, "Rampart Rover", TimeSpan.FromSeconds(60));
                Assert.True(window != 0, "the game's window never showed");
                Thread.Sleep(1000);
                // Made huge again and again, at whatever moment of a frame it falls, and back to a size that draws.
                foreach (var (width, height) in new (uint, uint)[] { (32767, 32767), (640, 360), (32767, 200), (16384, 16384), (200, 32767), (32767, 32767) })
                {
                    WindowQuitTests.X.Resize(display.Name!, window, width, height);
                    Thread.Sleep(300);
                    Assert.False(game.HasExited, $"the game ended when its window was made {width}x{height}");
                }
                // A frame of 16384x16384 takes the software renderer a while: the size is waited for.
                var clock = Stopwatch.StartNew();
                var (w, h) = WindowQuitTests.X.SizeOf(display.Name!, window);
                while ((w > 16384 || h > 16384) && clock.Elapsed < TimeSpan.FromSeconds(60))
                {
                    Thread.Sleep(200);
                    (w, h) = WindowQuitTests.X.SizeOf(display.Name!, window);
                }
                Assert.True(w <= 16384 && h <= 16384, $"the window stayed {w}x{h}");
                using (var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!) kill.WaitForExit();
                Assert.True(game.WaitForExit(30_000), "the game did not quit");
            }
            finally
            {
                if (!game.HasExited) game.Kill();
            }
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"the game ended with {game.ExitCode}:\n{output.Result}{errors.Result}");
            Assert.Contains("larger than the 16384x16384 the game draws at most", output.Result);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
