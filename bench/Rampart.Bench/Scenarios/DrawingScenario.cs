using Raylib_cs;
using Rampart.Desktop;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The first scene drawn in a real window (needs DISPLAY, for example a virtual X server): the game's renderer, which
/// builds the frame's draw list and draws it, against the same list built once and drawn again with the same code. The
/// renderer's extra cost is its bookkeeping: finding, culling, sorting and batching renderers each frame.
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
        yield return new RendererScenario(withInterface: false);
        yield return new RendererScenario(withInterface: true);
    }

    /// <summary>
    /// One window shared by the drawing scenarios, with the first scene in its own game; closed when the benchmark ends
    /// (the window library does not reopen well). Frames are not held to the display's rate: each one is measured as
    /// fast as it can be drawn. Other games can draw into the same window (<see cref="OpenGame"/>), each with its own
    /// runtime and scene, so a scenario and its anchor can be measured frame for frame in turn.
    /// </summary>
    internal static class Window
    {
        public static GameHost? Host;
        public static WindowPlatform? Platform;
        private static readonly List<GameHost> Games = new();

        public static GameHost Open()
        {
            if (Host != null) return Host;
            Platform = (WindowPlatform)WindowPlatform.Create(new GameOptions { Width = 1280, Height = 720 });
            Platform.FrameRateLimit = 0;
            Host = new GameHost(Platform, GameScenes.Register, seed: 1);
            Host.LoadScene(0);
            Host.RunFrames(30);
            // The other games share the window, which the first one's host closes.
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
            Games.Add(game);
            return game;
        }

        public static void Close()
        {
        }
    }

    private sealed class RendererScenario(bool withInterface) : IBenchScenario
    {
        private GameHost? _host;

        public string Name => withInterface ? "drawing: renderer, world + interface" : "drawing: renderer, first scene's world";

        public int Objects => Window.Platform?.Scene.DrawnLastFrame ?? 0;

        public int MeasuredFrames => 300;

        public IBenchScenario? Anchor => withInterface ? null : new SameListScenario(Name);

        public Engine.Core.Runtime? Runtime => withInterface ? _host?.Runtime : null;

        public void Setup() => _host = Window.Open();

        public void Frame()
        {
            var runtime = _host!.Runtime;
            if (withInterface)
            {
                Window.Platform!.Present(runtime);
                return;
            }
            var scene = Window.Platform!.Scene;
            var frame = Window.Platform.Frame;
            frame.Build(runtime, runtime.Screen.Width, runtime.Screen.Height, scene.ShadowsAvailable);
            scene.RenderOffscreen(frame);
            Raylib.BeginDrawing();
            scene.RenderScreen(frame, runtime.Screen.Width, runtime.Screen.Height);
            Raylib.EndDrawing();
        }

        public IEnumerable<(string Name, double Value)> Figures()
        {
            var scene = Window.Platform!.Scene;
            yield return ("3D draw calls", scene.DrawCallsLastFrame);
            yield return ("meshes drawn", scene.DrawnLastFrame);
        }

        public void Dispose() => Window.Close();
    }

    /// <summary>
    /// The draw list of the first scene built once and drawn again every frame by the same drawing code: the same sky,
    /// shaders, blending, sun placement, culling and batches as the renderer's, without its bookkeeping (finding,
    /// culling, sorting and batching the renderers each frame).
    /// </summary>
    /// <param name="anchoring">The scenario it anchors (it has a parameter so that the runner does not find it on its own).</param>
    private sealed class SameListScenario(string anchoring) : IBenchScenario
    {
        private readonly DrawList _list = new();
        private GameHost? _host;

        public string Name => $"drawing: the same draw list drawn again (for {anchoring})";

        public int Objects => _list.InstanceCount;

        public int MeasuredFrames => 300;

        public void Setup()
        {
            _host = Window.Open();
            var runtime = _host.Runtime;
            _list.Build(runtime, runtime.Screen.Width, runtime.Screen.Height, Window.Platform!.Scene.ShadowsAvailable);
        }

        public void Frame()
        {
            var scene = Window.Platform!.Scene;
            scene.RenderOffscreen(_list);
            Raylib.BeginDrawing();
            scene.RenderScreen(_list, _list.ScreenWidth, _list.ScreenHeight);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
        }
    }
}
