using System.Diagnostics;
using Rampart.Engine.Audio;

namespace Rampart.Desktop.Tests;

/// <summary>
/// A sound server of the test run's own: a private PulseAudio daemon with one null sink, "rec", whose monitor records
/// whatever the game plays. It lives in a folder of its own, so it neither finds nor disturbs any other server.
/// </summary>
public sealed class SoundServer : IDisposable
{
    private readonly DirectoryInfo? _folder;

    public SoundServer() : this("")
    {
    }

    /// <param name="name">Told apart from the test run's other servers by it (a server of a test's own, to stop halfway).</param>
    internal SoundServer(string name)
    {
        if (SoundFactAttribute.Missing() != null) return;
        // Short: the server's socket path must fit in a Unix socket address.
        _folder = new DirectoryInfo(Path.Combine("/tmp", $"rr-pulse-{System.Environment.ProcessId}{name}"));
        _folder.Create();
        var start = new ProcessStartInfo("pulseaudio",
            "-D --exit-idle-time=-1 -n --load=\"module-null-sink sink_name=rec\" --load=\"module-native-protocol-unix auth-anonymous=1\"")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        Environment(start);
        // Its configuration and cookie go in the folder too, never in the user's home.
        start.Environment["HOME"] = _folder.FullName;
        using var daemon = Process.Start(start)!;
        Problem = daemon.WaitForExit(20_000) && daemon.ExitCode == 0 ? null : $"pulseaudio did not start: {daemon.StandardError.ReadToEnd()}";
        for (int wait = 0; wait < 100 && Problem == null && !File.Exists(Path.Combine(_folder.FullName, "native")); wait++) Thread.Sleep(50);
    }

    /// <summary>Why the server is not there, or null.</summary>
    public string? Problem { get; }

    /// <summary>Points a process at this server.</summary>
    public void Environment(ProcessStartInfo start)
    {
        start.Environment["PULSE_RUNTIME_PATH"] = _folder!.FullName;
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_folder.FullName, "native");
    }

    public void Dispose()
    {
        if (_folder == null || !Directory.Exists(_folder.FullName)) return;
        try
        {
            var pidFile = Path.Combine(_folder.FullName, "pid");
            if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid))
            {
                using var daemon = Process.GetProcessById(pid);
                daemon.Kill();
                daemon.WaitForExit(5000);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            // Already gone.
        }
        _folder.Delete(recursive: true);
    }
}

/// <summary>A test that needs the virtual X server and a sound server: skipped, with the reason, where either cannot be had.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        Skip = VirtualDisplay.FindXvfb() == null ? "no virtual X server (Xvfb) on this machine; .ci/run installs one" : Missing();
    }

    internal static string? Missing()
    {
        foreach (var tool in new[] { "pulseaudio", "parec" })
            if (!(System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool))))
                return $"no sound server can be had: '{tool}' is not installed (.ci/run installs pulseaudio and pulseaudio-utils)";
        return null;
    }
}

[CollectionDefinition("sound")]
public sealed class SoundCollection : ICollectionFixture<VirtualDisplay>, ICollectionFixture<SoundServer>
{
}

/// <summary>The real game in a window, heard through a real sound server, as a player would hear it.</summary>
[Collection("sound")]
public class SoundRecordingTests(VirtualDisplay display, SoundServer server)
{
    [SoundFact]
    public void The_garage_music_reaches_the_sound_device() => PlayAndListen(null);

    [SoundFact]
    public void The_first_seconds_of_a_run_reach_the_sound_device() => PlayAndListen("GameScene");

    private void PlayAndListen(string? scene)
    {
        Assert.True(display.Name != null, "the virtual X server did not start");
        Assert.True(server.Problem == null, server.Problem);
        var folder = Directory.CreateTempSubdirectory("rampart-sound-");
        try
        {
            var wav = Path.Combine(folder.FullName, "heard.wav");
            var recorder = new ProcessStartInfo("parec", $"-d rec.monitor --file-format=wav \"{wav}\"") { UseShellExecute = false, RedirectStandardError = true };
            server.Environment(recorder);
            using var parec = Process.Start(recorder)!;
            Thread.Sleep(300);
            var arguments = new List<string> { "--size", "1280x720", "--frames", "240", "--save-dir", folder.FullName, "--seed", "7" };
            if (scene != null) arguments.AddRange(["--scene", scene]);
            var (exit, output) = Game.Run(arguments, display.Name!, server.Environment);
            Stop(parec);
            Assert.True(exit == 0, $"the game ended with {exit}:\n{output}");
            Assert.DoesNotContain("plays silently", output);
            var heard = WavWriter.Read(wav);
            Assert.True(heard.Length > SoundMixer.SampleRate, $"only {heard.Length} samples were recorded");
            var (rms, peak) = Levels(heard);
            Assert.True(rms > 0.01f, $"the recording is silent (rms {rms})");
            Assert.True(peak < 0.999f, $"the recording clips (peak {peak})");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Asks the recorder to finish its file, as Ctrl+C would.</summary>
    private static void Stop(Process parec)
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill", $"-INT {parec.Id}") { UseShellExecute = false })) kill?.WaitForExit(5000);
        if (!parec.WaitForExit(5000)) parec.Kill();
    }

    internal static (float Rms, float Peak) Levels(float[] samples)
    {
        double sum = 0;
        float peak = 0f;
        foreach (var s in samples)
        {
            sum += s * s;
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        return ((float)Math.Sqrt(sum / Math.Max(1, samples.Length)), peak);
    }
}

/// <summary>--audio-out with --headless: the file holds exactly the seconds played, and they are heard.</summary>
public class AudioOutTests
{
    [Fact]
    public void A_headless_run_writes_what_it_played_to_a_wav_file()
    {
        var folder = Directory.CreateTempSubdirectory("rampart-audio-out-");
        try
        {
            var wav = Path.Combine(folder.FullName, "out.wav");
            var (exit, output) = Game.Run(["--headless", "--frames", "180", "--scene", "GameScene", "--audio-out", wav, "--save-dir", folder.FullName], null, null);
            Assert.True(exit == 0, $"the game ended with {exit}:\n{output}");
            var heard = WavWriter.Read(wav);
            Assert.InRange(heard.Length, 3 * SoundMixer.SampleRate - 2, 3 * SoundMixer.SampleRate);
            var (rms, peak) = SoundRecordingTests.Levels(heard);
            Assert.True(rms > 0.01f, $"the file is silent (rms {rms})");
            Assert.True(peak <= SoundMixer.Ceiling + 1e-3f, $"the file peaks at {peak}");

            var (badExit, badOutput) = Game.Run(["--headless", "--frames", "1", "--audio-out", Path.Combine(folder.FullName, "out.mp3")], null, null);
            Assert.Equal(2, badExit);
            Assert.Contains("--audio-out", badOutput);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
