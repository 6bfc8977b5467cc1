/*
 * Starts the game in a window with a known progress file, sends it a signal with the kill command
 * and checks the exit code and the file afterwards. The moment is found in one of two ways:
 * WaitForHandlers polls the process's status in /proc, or the output handler sets an event when
 * the first frame is logged. Output is gathered on other threads, so the text is read only after
 * the final wait for the process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rampart.Desktop.Tests;

/// <summary>
/// A quit signal at any moment of a window start, from the first moment the game can take one, quits through the save:
/// exit 0 and the progress there before still there.
/// </summary>
[Collection("window")]
public class QuitSignalTests(VirtualDisplay display)
{
    public static TheoryData<string, string> Cases => new()
    {
        { "TERM", "at once" },
        { "INT", "at once" },
        { "HUP", "at once" },
        { "TERM", "after the first frame" },
        { "HUP", "after the first frame" },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void AQuitSignalDuringAWindowStartQuitsWithTheProgressKept(string signal, string moment)
    {
        Assert.True(display.Name != null, "the virtual X server did not start");
        var folder = Directory.CreateTempSubdirectory("rampart-signal-");
        try
        {
            var progress = Path.Combine(folder.FullName, "progress.json");
            // An amount that is easy to recognise: reading 4321 back at the end shows that
            // quitting neither lost nor replaced the progress.
            File.WriteAllText(progress, "{\"PlayerMoney\": 4321}");
            var start = GameWindowProcess.Start(display.Name!, "--verbose", "--size", "480x270", "--save-dir", folder.FullName);
            var output = new StringBuilder();
            using var shown = new ManualResetEventSlim();
            using var game = Process.Start(start)!;
            game.OutputDataReceived += (_, e) =>
            {
                // Both streams are delivered on pool threads and append to the same builder, which
                // is not thread-safe, hence the lock. Data is null at the end of a stream, hence
                // the null check on the next line.
                lock (output) output.AppendLine(e.Data);
                if (e.Data?.Contains("first frame shown", StringComparison.Ordinal) == true) shown.Set();
            };
            game.ErrorDataReceived += (_, e) =>
            {
                lock (output) output.AppendLine(e.Data);
            };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                if (moment == "at once") Assert.True(WaitForHandlers(game), "the game never took SIGHUP");
                else Assert.True(shown.Wait(TimeSpan.FromSeconds(60)), "the first frame never showed");
                using (var kill = Process.Start("kill", new[] { "-" + signal, game.Id.ToString(CultureInfo.InvariantCulture) })!) kill.WaitForExit();
                // An exit code is only worth checking once the game has quit by itself; after 30
                // seconds the test fails here and the finally block kills the process.
                Assert.True(game.WaitForExit(30_000), $"the game did not quit on SIG{signal} {moment}");
            }
            finally
            {
                if (!game.HasExited) game.Kill();
            }
            // The wait with a time limit can return before the last output has been handled. This
            // one without a limit also waits for both streams to end, so the text below is
            // complete.
            game.WaitForExit();
            string seen;
            lock (output) seen = output.ToString();
            Assert.True(game.ExitCode == 0, $"SIG{signal} {moment}: exit {game.ExitCode}\n{seen}");
            // After SIGHUP (a closed terminal) the log no longer goes to the terminal.
            if (signal != "HUP") Assert.Contains($"SIG{signal} received; saving and quitting", seen);
            using var saved = JsonDocument.Parse(File.ReadAllText(progress));
            Assert.Equal(4321, saved.RootElement.GetProperty("PlayerMoney").GetInt32());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Waits until the process catches SIGHUP (the game takes it last of its three): the earliest moment it can answer one.</summary>
    private static bool WaitForHandlers(Process game)
    {
        // SigCgt is a hexadecimal mask in which bit n - 1 stands for signal n, so SIGHUP, number
        // 1, is the lowest bit. A mask ending in 4003 has bits 0, 1 and 14 set: signals 1, 2 and
        // 15, which are HUP, INT and TERM.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            // The process can end between the check above and this read, and its status file goes
            // with it. The exception is swallowed and the loop's condition then sees the exit.
            try
            {
                foreach (var line in File.ReadLines($"/proc/{game.Id}/status"))
                    if (line.StartsWith("SigCgt:", StringComparison.Ordinal) && (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 1UL) != 0)
                        return true;
            }
            catch (IOException)
            {
            }
            // A short pause keeps the signal close to the moment the handler appears, which is
            // what the "at once" cases are about.
            Thread.Sleep(1);
        }
        return false;
    }
}
