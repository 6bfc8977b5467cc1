using System.Diagnostics;
using Raylib_cs;
using Rampart.Desktop.Drawing;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Rendering;

namespace Rampart.Desktop;

/// <summary>
/// The desktop window: a resizable window titled "Rampart Rover" with vsync, the devices read into the input state,
/// the world and the interface drawn each frame. F11 switches between a window and fullscreen. A minimised or
/// zero-sized window keeps the last real size for the game and draws nothing.
/// </summary>
public sealed class WindowPlatform : IPlatform
{
    public const string Title = "Rampart Rover";

    private readonly GameOptions _options;
    private readonly RaylibInput _input = new();
    // Made once: a fresh delegate for every frame's device poll would be garbage each frame.
    private readonly Action<string> _log;
    private readonly DrawList _frame = new();
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private Runtime? _runtime;
    private int _width;
    private int _height;
    private int _presented;
    private Image? _screenshot;
    private bool _quit;

    private WindowPlatform(GameOptions options)
    {
        _options = options;
        _width = options.Width;
        _height = options.Height;
        _log = Log;
    }

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no window can be had (no display).</summary>
    public static IPlatform Create(GameOptions options)
    {
        var platform = new WindowPlatform(options);
        platform.OpenWindow();
        return platform;
    }

    /// <summary>Frames shown so far.</summary>
    public int PresentedFrames => _presented;

    /// <summary>The world renderer (the benchmark draws beside it).</summary>
    internal SceneRenderer Scene => _scene!;

    /// <summary>The last frame's draw list.</summary>
    internal DrawList Frame => _frame;

    public bool QuitRequested => _quit;

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_width, _height, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window could be opened (is a display available? --headless runs without one)");
        Raylib.SetWindowMinSize(160, 160);
        // Escape belongs to the game's menus; the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        // RAMPART_SINGLE_DRAWS=1 draws every copy on its own, as on a card that cannot draw copies together.
        _scene = new SceneRenderer(copiesTogether: Environment.GetEnvironmentVariable("RAMPART_SINGLE_DRAWS") != "1");
        _ui = new UiRenderer(_scene, _log);
    }

    public void Open(Runtime runtime) => _runtime = runtime;

    public void PollInput(ScreenSize screen, InputState input)
    {
        if (Raylib.WindowShouldClose()) _quit = true;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // A minimised or collapsed window keeps the last real size, so nothing divides by zero.
        if (width > 0 && height > 0 && !Raylib.IsWindowMinimized())
        {
            _width = width;
            _height = height;
        }
        screen.Width = _width;
        screen.Height = _height;
        _input.Poll(input, _log);
    }

    public void Present(Runtime runtime)
    {
        _presented++;
        bool drawable = !Raylib.IsWindowMinimized() && Raylib.GetScreenWidth() > 0 && Raylib.GetScreenHeight() > 0;
        if (drawable)
        {
            _frame.Build(runtime, _width, _height, _scene!.ShadowsAvailable);
            _scene.RenderOffscreen(_frame);
        }
        Raylib.BeginDrawing();
        if (drawable)
        {
            _scene!.RenderScreen(_frame, _width, _height);
            _ui!.Render(_frame.Interface, _height);
        }
        else
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        if (_options.ScreenshotPath != null && _options.Frames == _presented) CaptureScreen();
        Raylib.EndDrawing();
        if (_presented == 1) Log($"first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
        // Nothing to show while minimised: let the machine rest instead of spinning.
        if (!drawable) Thread.Sleep(16);
    }

    public float FrameSeconds()
    {
        float seconds = Raylib.GetFrameTime();
        return float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, 0.25f) : 0f;
    }

    public bool SaveScreenshot(string path)
    {
        if (_screenshot is not { } image) return false;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"no folder for the screenshot {path}: {e.Message}");
            return false;
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Log($"screenshots are PNG files; '{path}' does not end in .png");
            return false;
        }
        return Raylib.ExportImage(image, path);
    }

    private void CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        if (_screenshot is { } old) Raylib.UnloadImage(old);
        _screenshot = Raylib.LoadImageFromScreen();
    }

    private void Log(string message)
    {
        if (_runtime != null) _runtime.Log.Info(message);
        else Console.Error.WriteLine(message);
    }

    public void Dispose()
    {
        if (_screenshot is { } image) Raylib.UnloadImage(image);
        _screenshot = null;
        _ui?.Dispose();
        _scene?.Dispose();
        _ui = null;
        _scene = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
