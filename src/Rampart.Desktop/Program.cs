using System.Reflection;
using Rampart.Engine.Audio;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Replay;

namespace Rampart.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [BalanceCommand.WorkerOption]) return BalanceCommand.Worker();
        // First of all: from here on SIGINT, SIGTERM and SIGHUP quit through the game's way out, saving on the way.
        GameHost.ListenForQuitSignals();
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"{error} (--help lists the options)");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(GameVersion.Help);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(GameVersion.Line);
            return 0;
        }
        // Paths that cannot work are refused now, before any frame runs and before any folder is made.
        if ((options.CheckPaths() ?? options.CheckScene(GameScenes.Register)) is { } refusal)
        {
            Console.Error.WriteLine(refusal);
            return 2;
        }
        // A replay that cannot be played is refused like a bad command line; one that is cut plays, and says so.
        Engine.Input.InputTape? replay = null;
        string? replayNotice = null;
        if (options.ReplayPath != null)
        {
            replay = Engine.Input.InputTape.Load(options.ReplayPath, Version, out _, out replayNotice);
            if (replayNotice != null) Console.Error.WriteLine(replayNotice);
            if (replay == null) return 2;
            if (!options.SizeGiven) (options.Width, options.Height) = (replay.Start.ScreenWidth, replay.Start.ScreenHeight);
        }
        if (options.Balance)
        {
            // The table saves nothing: Ctrl+C ends it, and its workers with it.
            GameHost.StopListeningForQuitSignals();
            return BalanceCommand.Run(options.BalanceRuns, options.BalanceOut);
        }
        if (!options.Headless && WindowPlatform.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        return Run(options, replay, replayNotice);
    }

    /// <summary>The build's version, as the project file gives it: a replay names it, and refuses another's.</summary>
    public static string Version => GameVersion.Number;

    private static void WarmUp(GameOptions options)
    {
        try
        {
            using var host = GameHost.Headless(GameScenes.Register, options.Width, options.Height, seed: 1);
            if (options.Scene != null ? host.LoadScene(options.Scene) : host.LoadScene(0)) host.Frame(1f / 60f);
            // Everything it made is destroyed, so no class-wide reference is left pointing into the throwaway game.
            foreach (var scene in host.Runtime.Scenes.LoadedScenes)
                foreach (var root in scene.Roots.ToArray())
                    host.Runtime.DestroyNow(root);
        }
        catch (Exception)
        {
            // Only a head start: whatever fails here fails again, and is reported, in the real game.
        }
        // The drawing code is compiled ahead of its first use too (compiling runs none of it).
        try
        {
            foreach (var type in new[] { typeof(Drawing.SceneRenderer), typeof(Drawing.UiRenderer), typeof(Drawing.Icons), typeof(Drawing.MeshCache), typeof(RaylibInput), typeof(WindowPlatform) })
                foreach (var method in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                    if (!method.IsAbstract && !method.ContainsGenericParameters) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception)
        {
            // Only a head start: whatever fails here fails again, and is reported, in the real game.
        }
    }

    private static int Run(GameOptions options, Engine.Input.InputTape? replay, string? replayNotice)
    {
        // A second copy on the same save folder is turned away before it opens a window or touches a file.
        var dataFolder = options.SaveDir ?? DataFolder.Default();
        var folderLock = GameHost.TakeSaveFolder(dataFolder, out var inUse);
        if (inUse != null)
        {
            Console.Error.WriteLine(inUse);
            return 1;
        }
        // Opening the window takes a few hundred milliseconds on the main thread; meanwhile a throwaway headless game
        // loads the first scene once, so the runtime's code is compiled by the time the real one starts.
        // A quit signal that came already is answered without opening a window.
        bool windowless = options.Headless || GameHost.QuitSignal != null;
        var warmUp = windowless ? null : Task.Run(() => WarmUp(options));
        IPlatform platform;
        try
        {
            platform = windowless ? new HeadlessPlatform(options.Width, options.Height) : WindowPlatform.Create(options);
        }
        catch (InvalidOperationException e)
        {
            folderLock?.Dispose();
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        warmUp?.Wait();
        using var host = new GameHost(platform, GameScenes.Register, seed: options.Seed);
        var runtime = host.Runtime;
        // After SIGHUP the terminal is gone: the log goes to its file alone. The console is the player's: warnings
        // and errors, and where the log is; --verbose shows every line. The file keeps them all.
        runtime.Log.WriteToConsole = GameHost.QuitSignal != "SIGHUP";
        runtime.Log.ConsoleShowsAll = options.Verbose;
        runtime.Log.FileHeader = GameVersion.LogHeader;
        host.UseSaveFolder(dataFolder, folderLock, openProgress: replay == null);
        if (runtime.Log.WriteToConsole && runtime.Log.FilePath is { } logPath) Console.WriteLine($"the log is kept in {logPath}");
        host.QuitOnTerminationSignals();
        runtime.GetModule<SettingsStore>()?.Open(dataFolder);
        using var audioOut = OpenAudioOut(options, runtime.GetModule<SoundModule>());
        if (options.AudioOut != null && audioOut == null) return 1;
        if (options.Reset)
        {
            runtime.Store.DeleteAll();
            runtime.Store.Flush();
            runtime.Log.Info("progress reset from the command line");
        }
        // Nothing is played once a quit signal has come: straight to the save.
        if (!host.QuitRequested)
        {
            var replays = RunReplays.Attach(runtime, Version, dataFolder);
            replays.RecordPath = options.RecordPath;
            bool loaded;
            if (replay != null)
            {
                replays.QuitWhenLeft = true;
                replays.Deck.OneFramePerFrame = replays.Deck.PlaysScreenSize = options.Headless;
                loaded = replays.WatchNow(replay, replayNotice);
            }
            else loaded = options.Scene != null ? host.LoadScene(options.Scene) : host.LoadScene(0);
            if (!loaded)
            {
                Console.Error.WriteLine($"scene '{options.Scene ?? replay?.Scene}' could not be opened");
                return 1;
            }
            if (options.Autoplay) Game.Scripts.Autoplay.AutoPlayer.Attach(runtime);
            // Headless, a replay plays its frames one by one to its end.
            host.Run(options.Frames ?? (replay != null && options.Headless ? replay.Length : null), options.Headless ? 1f / 60f : null);
            if ((options.Autoplay && options.Frames != null || replay != null && options.Headless) && GameHost.QuitSignal == null)
            {
                string hash = Game.Scripts.Autoplay.AutoPlayer.StateHash(runtime);
                Console.WriteLine($"state hash: {hash}");
                // A tape closed at quit knows the state its run reached.
                if (replay?.EndNote is { } reached && reached != hash && replays.Deck.Finished) Console.Error.WriteLine($"the replay ended in another state than its run ({reached})");
            }
            replays.Close();
        }
        if (GameHost.QuitSignal is { } signal) runtime.Log.Info($"{signal} received; saving and quitting");
        int exit = 0;
        // A run stopped by a signal before its last frame has no screenshot to write, and that is no failure.
        if (options.ScreenshotPath != null && GameHost.QuitSignal == null && !host.Platform.SaveScreenshot(options.ScreenshotPath))
        {
            Console.Error.WriteLine($"no screenshot could be written to {options.ScreenshotPath}");
            exit = 1;
        }
        runtime.GetModule<SettingsStore>()?.SavePendingNow();
        if (host.SaveForQuit() is { } problem)
        {
            Console.Error.WriteLine($"progress could not be saved at quit: {problem}");
            exit = 1;
        }
        return exit;
    }

    /// <summary>The WAV file of --audio-out, fed everything the mixer plays; null without the option or when it cannot be made.</summary>
    private static WavWriter? OpenAudioOut(GameOptions options, SoundModule? sound)
    {
        if (options.AudioOut == null || sound == null) return null;
        try
        {
            var writer = WavWriter.Create(options.AudioOut);
            sound.Recorder = writer.Write;
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"no sound file could be written to {options.AudioOut}: {e.Message}");
            return null;
        }
    }
}
