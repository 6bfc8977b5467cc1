using Raylib_cs;
using Rampart.Desktop;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The first scene drawn in a real window (needs DISPLAY, for example a virtual X server):
/// - the world's frame as the window makes it: the draw list built from the scene (finding, culling, sorting and
///   batching the renderers) and drawn; its anchor is a bare loop that draws a list built once, before the
///   measurement, with the very same drawing code: the same sky, shaders, blending, sun placement, shadow pass and
///   views, so the two differ by the building of the list and nothing else;
/// - the whole frame the window shows, world and interface.
/// Both report the 3D draw calls of their frame (shadow pass and views).
/// </summary>
public sealed class DrawingScenarios : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("drawing scenarios skipped: no DISPLAY (run under a virtual X server: Xvfb :99 & DISPLAY=:99)");
            yield break;
        }
        yield return new WorldFrame(build: true);
        yield return new WholeFrame();
    }

    /// <summary>One window and the first scene, shared by the drawing scenarios; closed when the benchmark ends (the window library does not reopen well).</summary>
    internal static class Window
    {
        public static GameHost? Host;
        public static WindowPlatform? Platform;

        public static GameHost Open()
        {
            if (Host != null) return Host;
            // Frames are measured as fast as they can be drawn, not held to the display's rate: the limit is given
            // as the command line's would be, so the settings' vsync choice does not put the hold back.
            // The sound device is left alone, as with --audio-out: every game drawing into this window would open it
            // again, which a sound server does not survive. The sound is still mixed, at the frames' pace (the file is
            // never written: only the executable writes one).
            Platform = (WindowPlatform)WindowPlatform.Create(new GameOptions
            {
                Width = 1280, Height = 720, FrameRateLimit = 0, AudioOut = Path.Combine(Path.GetTempPath(), "rampart-bench-unwritten.wav"),
            });
            Host = new GameHost(Platform, GameScenes.Register, seed: 1);
            Host.LoadScene(0);
            Host.RunFrames(30);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Host?.Dispose();
            return Host;
        }

        /// <summary>Another game drawing into the window, with its progress store filled by <paramref name="store"/> before <paramref name="scene"/> loads.</summary>
        public static GameHost OpenGame(string scene, Action<Engine.Storage.ProgressStore> store)
        {
            Open();
            var game = new GameHost(Platform!, GameScenes.Register, seed: 1);
            store(game.Runtime.Store);
            if (!game.LoadScene(scene)) throw new InvalidOperationException($"scene '{scene}' did not load");
            // Not disposed when its scenario ends, since a host closes its platform, the shared window, with it: it is let
            // go instead. Kept to the end, every fight drawn stayed on the heap for the later scenarios (the weapons'
            // heap was 63 MB instead of 37, and one of its young collections took 9.5 ms instead of about 1).
            return game;
        }

        /// <summary>The 3D draw calls of the last frame drawn, shadow pass and views.</summary>
        public static IEnumerable<(string, double)> DrawCalls()
        {
            if (Platform == null) yield break;
            yield return ("3D draw calls (shadow pass)", Platform.Scene.ShadowCallsLastFrame);
            yield return ("3D draw calls (views)", Platform.Scene.ViewCallsLastFrame);
        }
    }

    /// <summary>The world's part of a frame: the draw list built anew each frame (or once, for the anchor) and drawn.</summary>
    private sealed class WorldFrame(bool build) : IBenchScenario
    {
        private readonly DrawList _frozen = new();
        private GameHost? _host;

        public string Name => build ? "drawing: first scene's world, list built and drawn" : "drawing: the same list, built once, drawn";

        public int Objects => Window.Platform?.Scene.DrawnLastFrame ?? 0;

        public int MeasuredFrames => 300;

        public double MaxMeasureSeconds => FightDrawingScenario.DrawingMeasureSeconds;

        public IBenchScenario? Anchor => build ? new WorldFrame(build: false) : null;

        public void Setup()
        {
            _host = Window.Open();
            var runtime = _host.Runtime;
            if (!build) _frozen.Build(runtime, runtime.Screen.Width, runtime.Screen.Height, Window.Platform!.Scene.ShadowsAvailable);
        }

        public void Frame()
        {
            var runtime = _host!.Runtime;
            var scene = Window.Platform!.Scene;
            var list = _frozen;
            if (build)
            {
                list = Window.Platform.Frame;
                list.Build(runtime, runtime.Screen.Width, runtime.Screen.Height, scene.ShadowsAvailable);
            }
            scene.RenderOffscreen(list);
            Raylib.BeginDrawing();
            scene.RenderScreen(list, runtime.Screen.Width, runtime.Screen.Height);
            Raylib.EndDrawing();
        }

        public IEnumerable<(string Name, double Value)> Figures() => Window.DrawCalls();

        public void Dispose()
        {
        }
    }

    /// <summary>The whole frame the window shows: world, interface, the works.</summary>
    private sealed class WholeFrame : IBenchScenario
    {
        private GameHost? _host;

        public string Name => "drawing: first scene, world + interface";

        public int Objects => Window.Platform?.Scene.DrawnLastFrame ?? 0;

        public int MeasuredFrames => 300;

        public double MaxMeasureSeconds => FightDrawingScenario.DrawingMeasureSeconds;

        public void Setup() => _host = Window.Open();

        public void Frame() => Window.Platform!.Present(_host!.Runtime);

        public IEnumerable<(string Name, double Value)> Figures() => Window.DrawCalls();

        public void Dispose()
        {
        }
    }
}
