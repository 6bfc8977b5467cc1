using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rampart.Desktop.Audio;
using Rampart.Desktop.Drawing;
using Rampart.Engine.Audio;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Rendering;

namespace Rampart.Desktop;

/// <summary>
/// The desktop window: a resizable window titled "Rampart Rover" with vsync, the devices read into the input state,
/// the world and the interface drawn each frame. F11 switches between a window and fullscreen; F3 shows or hides the
/// frame readout (frame and phase times, draw calls). A minimised or zero-sized window keeps the last real size for
/// the game and draws nothing. The first window fits the monitor's
/// work area (keeping its shape); frames are held to the display's refresh rate where vsync is not honoured; a
/// window destroyed from outside, or a display that goes away, quits with the progress saved.
/// </summary>
public sealed class WindowPlatform : IPlatform
{
    public const string Title = "Rampart Rover";

    private readonly GameOptions _options;
    private readonly RaylibInput _input = new();
    // Made once: a fresh delegate for every frame's device poll would be garbage each frame.
    private readonly Action<string> _log;
    private readonly DrawList _frame = new();
    private readonly FrameReadout _readout = new();
    private readonly IdlePace _idle = new();
    // The rate the frames are held to now: the held one, or the views' idle rate while nothing is touched.
    private int _pacedRate = -1;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private Runtime? _runtime;
    private int _width;
    private int _height;
    private int _presented;
    private int _shown;
    // A frame is drawn and handed over, and shown once the next one has been run (see Present).
    private bool _drawnUnshown;
    // When the devices were last read, and how long the frame before took from one reading to the next.
    private long _lastRead;
    private float _frameSeconds = 1f / 60f;
    private Image? _screenshot;
    private volatile bool _quit;
    // The window was destroyed from outside: nothing may be drawn into it any more. The software renderer asks the
    // display for the size of the window it draws into, and takes a size it was never given when the window is gone.
    private volatile bool _windowGone;
    private int? _frameRateLimit;
    // Kept alive for as long as the display library may call them.
    private static XDisplay.ErrorHandler? _errorHandler;
    private static XDisplay.LostHandler? _lostHandler;
    private static WindowPlatform? _current;
    private DeviceSound? _sound;
    // What the window said before the game's log was there: it goes into the log once it is.
    private readonly List<string> _beforeRuntime = new();
    private int _settingsVersion = -1;
    // What the card holds is swept a few frames into each scene, and every while within one.
    private long _sweepMark;
    private long _sweepAt = SweepFrames;
    private volatile bool _sceneChanged;
    private bool _sceneSweep;
    private bool _oversize;
    // The window as the display knows it.
    private IntPtr _handle;
    private bool _oversizeLogged;

    /// <summary>Frames between two sweeps of the card within a scene: what none of them drew is let go of.</summary>
    public const int SweepFrames = 600;

    /// <summary>Frames a new scene draws before what the old one left on the card is let go of.</summary>
    public const int SceneSettleFrames = 3;

    private WindowPlatform(GameOptions options)
    {
        _options = options;
        _width = options.Width;
        _height = options.Height;
        _log = Log;
        _frameRateLimit = options.FrameRateLimit;
    }

    /// <summary>
    /// Why no window can be opened here, in one line, or null when a display is there. Checked before the window is
    /// opened, since the graphics library crashes without one.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
            return "no display: the game needs a graphical display and DISPLAY is not set; --headless runs without one";
        }
        return XDisplay.CanOpen() == false
            ? $"no display: the display '{display}' cannot be opened and the game needs one; --headless runs without one"
            : null;
    }

    /// <summary>
    /// Most frames per second while the game is played: null follows the display's refresh rate (60 when it does not
    /// say), 0 is unlimited. A run of a set number of frames is never held back. Settings may change it at any time.
    /// </summary>
    public int? FrameRateLimit
    {
        get => _frameRateLimit;
        set
        {
            _frameRateLimit = value;
            ApplyFrameRateLimit();
        }
    }

    /// <summary>The frame rate the window is held to while played (0: unlimited); an idle garage under a software renderer is held lower.</summary>
    public int HeldFrameRate { get; private set; }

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

    /// <summary>Milliseconds the last frame took to build its draw list, and to hand it to the card (up to the wait for the display).</summary>
    internal double ListMs { get; private set; }

    internal double SendMs { get; private set; }

    /// <summary>
    /// Whether a frame is shown only once the next one has run (default), so that the game's work overlaps the drawing;
    /// false shows each frame as soon as it is drawn (the bench weighs what the overlap buys).
    /// </summary>
    internal bool ShowsLate { get; set; } = true;

    /// <summary>The last frame's draw list.</summary>
    internal DrawList Frame => _frame;

    public bool QuitRequested => _quit;

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(_width, _height, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window could be opened (is a display available? --headless runs without one)");
        _current = this;
        ListenForDisplayErrors();
        if (!WindowIcon.Apply()) Log("the window has no icon: the build carries none that can be read");
        Raylib.SetWindowMinSize(160, 160);
        Raylib.SetWindowMaxSize(GameOptions.MaxSide, GameOptions.MaxSide);
        if (!_options.Fullscreen) FitWorkArea();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        ApplyFrameRateLimit();
        _handle = XDisplay.FindOwnWindow(Title);
        // Escape belongs to the game's menus; the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        // RAMPART_SINGLE_DRAWS=1 draws every copy on its own, as on a card that cannot draw copies together.
        _scene = new SceneRenderer(copiesTogether: Environment.GetEnvironmentVariable("RAMPART_SINGLE_DRAWS") != "1");
        _ui = new UiRenderer(_scene, _log);
        if (Drawing.CardQueue.Software)
        {
            // A software renderer pays for every triangle and hardly for a call: each detail level keeps its own batch.
            _frame.LevelMergeBudget = 0;
            Log($"drawing in software: each frame goes to the renderer in pieces of {Drawing.SceneRenderer.SoftwarePiece} triangles");
        }
    }

    public void Open(Runtime runtime)
    {
        _runtime = runtime;
        foreach (var line in _beforeRuntime) runtime.Log.Info(line);
        _beforeRuntime.Clear();
        runtime.Scenes.SceneLoaded += (_, _) => _sceneChanged = true;
        // With --audio-out the sound goes to the file at the frames' pace instead of the device. A missing device is
        // the player's news (a warning, on the console), and the sound library's own search is kept off it.
        if (_options.AudioOut == null && runtime.GetModule<SoundModule>() is { } sound)
        {
            SoundDeviceProbe.QuietSoundLibrary();
            _sound = DeviceSound.Open(sound, runtime.Log.Warning);
        }
    }

    /// <summary>Shrinks the first window, keeping its shape, until it fits the work area of its monitor, and centres it there.</summary>
    private void FitWorkArea()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        var area = (X: (int)position.X, Y: (int)position.Y, Width: Raylib.GetMonitorWidth(monitor), Height: Raylib.GetMonitorHeight(monitor));
        if (XDisplay.WorkArea() is { } work)
        {
            // The desktop's work area spans every monitor; keep the part on this one.
            int left = Math.Max(area.X, work.X), top = Math.Max(area.Y, work.Y);
            int right = Math.Min(area.X + area.Width, work.X + work.Width), bottom = Math.Min(area.Y + area.Height, work.Y + work.Height);
            if (right - left >= 160 && bottom - top >= 160) area = (left, top, right - left, bottom - top);
        }
        if (area.Width <= 0 || area.Height <= 0) return;
        var (width, height) = FitInside(_width, _height, area.Width, area.Height);
        if (width != _width || height != _height)
        {
            Log($"the window of {_width}x{_height} does not fit the screen's work area of {area.Width}x{area.Height}; it opens at {width}x{height}");
            _width = width;
            _height = height;
            Raylib.SetWindowSize(width, height);
        }
        Raylib.SetWindowPosition(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2);
    }

    /// <summary>The largest size of the same shape as width × height that fits the area (the size itself when it fits).</summary>
    internal static (int Width, int Height) FitInside(int width, int height, int areaWidth, int areaHeight)
    {
        if (width <= areaWidth && height <= areaHeight) return (width, height);
        double scale = Math.Min((double)areaWidth / width, (double)areaHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }

    private void ApplyFrameRateLimit()
    {
        int held;
        if (_options.Frames != null || _frameRateLimit == 0) held = 0;
        else if (_frameRateLimit is > 0 and var limit) held = limit;
        else
        {
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            held = refresh > 0 ? refresh : 60;
        }
        HeldFrameRate = held;
        _pacedRate = held;
    }

    /// <summary>
    /// Under a software renderer, holds the frames to the views' idle rate while the player touches nothing (the
    /// garage's slowly turning car needs no sixty frames a second, and each costs several cores); full rate otherwise.
    /// </summary>
    private void PaceIdleFrames()
    {
        if (!Drawing.CardQueue.Software || _options.Frames != null) return;
        int rate = _idle.Rate(HeldFrameRate, _frame.IdleFrameRate, Raylib.GetTime());
        _pacedRate = rate;
    }

    /// <summary>
    /// Holds the frame to the paced rate: from one reading of the devices to the next, waits included, a frame takes at
    /// least its share of a second. (The window library would wait, and read the devices, while it shows the frame; the
    /// window shows it later, see Present.)
    /// </summary>
    private void HoldFrame()
    {
        if (_pacedRate <= 0 || _lastRead == 0) return;
        double left = 1.0 / _pacedRate - Stopwatch.GetElapsedTime(_lastRead).TotalSeconds;
        if (left > 0) Raylib.WaitTime(left);
    }

    /// <summary>Reads the devices' news; a frame's time runs from one reading to the next.</summary>
    private void ReadDevices()
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastRead != 0) _frameSeconds = (float)Stopwatch.GetElapsedTime(_lastRead, now).TotalSeconds;
        _lastRead = now;
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// A window destroyed from outside makes the display report errors on it; by default that ends the process with
    /// the last progress unsaved. Here such an error quits the game through its normal way out, and a lost display
    /// (nothing more can be drawn) saves the progress before the process ends.
    /// </summary>
    private static void ListenForDisplayErrors()
    {
        _errorHandler ??= OnDisplayError;
        _lostHandler ??= OnDisplayLost;
        XDisplay.Listen(_errorHandler, _lostHandler);
    }

    private static int OnDisplayError(IntPtr display, IntPtr error)
    {
        var window = _current;
        if (window == null) return 0;
        byte code = Marshal.ReadByte(error, 32);
        // 3: the window is gone; 9: so is what was drawn into.
        if (code is 3 or 9)
        {
            if (!window._quit) window.Log("the window was destroyed from outside; quitting");
            window._windowGone = true;
            window._quit = true;
        }
        else
        {
            window.Log($"the display reported error {code}; ignored");
        }
        return 0;
    }

    private static int OnDisplayLost(IntPtr display)
    {
        // The connection to the display is gone: nothing more can be drawn, and returning would end the process at once.
        int exit = 1;
        var runtime = _current?._runtime;
        try
        {
            if (runtime != null)
            {
                runtime.Log.Warning("the connection to the display was lost; saving and quitting");
                runtime.Store.Flush();
                bool saved = runtime.Store.WaitForWrites();
                runtime.Store.Dispose();
                if (saved) exit = 0;
                else Console.Error.WriteLine($"progress could not be saved at quit: {runtime.Store.SaveProblem}");
            }
        }
        finally
        {
            Environment.Exit(exit);
        }
        return exit;
    }

    public void PollInput(ScreenSize screen, InputState input)
    {
        if (!_windowGone) ReadDevices();
        if (Raylib.WindowShouldClose()) _quit = true;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            if (_runtime?.GetModule<Engine.Storage.SettingsStore>() is { } stored)
            {
                stored.Change(stored.Current with { Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) });
                _settingsVersion = stored.Version;
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            _readout.Shown = !_readout.Shown;
            // Kept with the settings, where the settings panel shows and switches it too.
            if (_runtime?.GetModule<Engine.Storage.SettingsStore>() is { } stored)
            {
                stored.Change(stored.Current with { ShowFrameTime = _readout.Shown });
                _settingsVersion = stored.Version;
            }
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // A window made larger than can be drawn (from outside: the desktop does not always honour the largest size
        // asked) is taken back to that size, and no frame is drawn at the larger one. The display's own word on the
        // size counts too: the library's may still be the size it asked for last.
        if (XDisplay.WindowSize(_handle) is var (realWidth, realHeight) && (realWidth > GameOptions.MaxSide || realHeight > GameOptions.MaxSide))
            (width, height) = (Math.Max(width, realWidth), Math.Max(height, realHeight));
        _oversize = width > GameOptions.MaxSide || height > GameOptions.MaxSide;
        if (_oversize)
        {
            int cappedWidth = Math.Min(width, GameOptions.MaxSide), cappedHeight = Math.Min(height, GameOptions.MaxSide);
            if (!_oversizeLogged) Log($"the window was made {width}x{height}, larger than the {GameOptions.MaxSide}x{GameOptions.MaxSide} the game draws at most; it is taken back to {cappedWidth}x{cappedHeight}");
            _oversizeLogged = true;
            Raylib.SetWindowSize(cappedWidth, cappedHeight);
        }
        // A minimised or collapsed window keeps the last real size, so nothing divides by zero.
        else if (width > 0 && height > 0 && !Raylib.IsWindowMinimized())
        {
            _width = width;
            _height = height;
        }
        screen.Width = _width;
        screen.Height = _height;
        _input.Poll(input, _log);
        input.WindowFocused = Raylib.IsWindowFocused();
        _idle.Note(input, Raylib.GetTime());
        // Anything the player does is answered at the full rate from this very frame.
        if (!_idle.Still(Raylib.GetTime())) PaceIdleFrames();
        if (_runtime?.GetModule<Engine.Storage.SettingsStore>() is { } settings && settings.Version != _settingsVersion) ApplySettings(settings);
    }

    /// <summary>Puts the window into the fullscreen, vsync and frame readout the settings ask for.</summary>
    private void ApplySettings(Engine.Storage.SettingsStore settings)
    {
        bool first = _settingsVersion < 0;
        _settingsVersion = settings.Version;
        var wanted = settings.Current;
        // The command line's --fullscreen wins over the stored setting at start.
        if (!(first && _options.Fullscreen) && wanted.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (wanted.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        // Vsync on holds frames to the display's refresh, off lets them run free; a limit from the command line wins.
        if (_options.FrameRateLimit == null) FrameRateLimit = wanted.VSync ? null : 0;
        _readout.Shown = wanted.ShowFrameTime;
    }

    public void Present(Runtime runtime)
    {
        _presented++;
        // Once the window is gone the frame is not drawn, nor shown: the game is on its way out, saving. (The sound
        // goes on from its own thread.)
        if (_windowGone) return;
        // The frame before was handed over before this one ran, and its drawing went on meanwhile on the renderer's
        // side: it is shown only now, so the game's own work of a frame overlaps the drawing of the last one.
        ShowDrawn();
        bool drawable = !_oversize && !Raylib.IsWindowMinimized() && Raylib.GetScreenWidth() > 0 && Raylib.GetScreenHeight() > 0;
        long start = Stopwatch.GetTimestamp(), built = start, shadowSending = 0;
        if (drawable)
        {
            _scene!.BeginFrame();
            // The shadow map is drawn while the rest of the list is built: the views need it only when they are drawn.
            _frame.BuildShadow(runtime, _width, _height, _scene!.ShadowsAvailable);
            long shadowBuilt = Stopwatch.GetTimestamp();
            _scene.RenderShadow(_frame);
            long shadowSent = Stopwatch.GetTimestamp();
            shadowSending = shadowSent - shadowBuilt;
            _frame.BuildViews(runtime);
            built = Stopwatch.GetTimestamp();
            _scene.RenderPictures(_frame);
        }
        // The software renderer reads the window's size from the display at any draw, so a resize from outside can reach
        // it before the window's own events say so: the size is asked here again, right before the screen is drawn. A
        // window destroyed meanwhile answers with an error (see OnDisplayError), and the screen is left alone.
        if (drawable && XDisplay.WindowSize(_handle) is var (realWidth, realHeight) && (realWidth > GameOptions.MaxSide || realHeight > GameOptions.MaxSide))
        {
            drawable = false;
            _oversize = true;
        }
        // An oversize window is not drawn into at all (see PollInput).
        if (!BeginScreen(drawsInto: drawable || !_oversize)) return;
        if (drawable)
        {
            _scene!.RenderScreen(_frame, _width, _height);
            _ui!.Render(_frame.Interface, _height);
            if (_readout.Shown)
            {
                _readout.Refresh(runtime, _scene, Raylib.GetTime());
                _readout.Draw(_width, _height);
            }
            Rlgl.DrawRenderBatchActive();
            long sent = Stopwatch.GetTimestamp();
            // The list's time is both halves of its building; the rest, the shadow's sending with it, is handing it to the card.
            ListMs = Stopwatch.GetElapsedTime(start + shadowSending, built).TotalMilliseconds;
            SendMs = Stopwatch.GetElapsedTime(built - shadowSending, sent).TotalMilliseconds;
            _readout.Stamp(ListMs, SendMs);
        }
        else if (!_oversize)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        if (_options.ScreenshotPath != null && _options.Frames == _presented) CaptureScreen();
        // Handed over whole, not shown: the next frame's game runs while it is drawn (ShowDrawn).
        if (drawable || !_oversize)
        {
            CardQueue.Send();
            _drawnUnshown = true;
            if (!ShowsLate) ShowDrawn();
        }
        if (drawable)
        {
            SweepCard(runtime);
            PaceIdleFrames();
        }
        // The wait goes to the drawing's time, as the frame's own readout should say; the drawing runs on meanwhile.
        HoldFrame();
        // Nothing to show while minimised: let the machine rest instead of spinning.
        if (!drawable) Thread.Sleep(16);
    }

    /// <summary>Shows the frame drawn last, if it is not shown yet: the wait for its drawing to end, then the swap.</summary>
    internal void ShowDrawn()
    {
        if (!_drawnUnshown) return;
        _drawnUnshown = false;
        Raylib.SwapScreenBuffer();
        if (++_shown == 1) Log($"first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
    }

    /// <summary>
    /// Begins drawing the screen; false, with nothing begun, when the window is gone. The software renderer asks the
    /// display for the window's size at the first draw into it after each swap: its first draw is made here, with the
    /// display held still, so the window cannot be destroyed between the look that it is there and that draw.
    /// </summary>
    private bool BeginScreen(bool drawsInto)
    {
        if (_windowGone) return false;
        if (!drawsInto || !Drawing.CardQueue.Software || _handle == IntPtr.Zero || !XDisplay.HoldStill(out var display))
        {
            Raylib.BeginDrawing();
            return true;
        }
        try
        {
            // A window gone answers with an error, which marks it gone (see OnDisplayError).
            if (!XDisplay.Exists(display, _handle) || _windowGone) return false;
            Raylib.BeginDrawing();
            // One pixel, drawn over by the frame: the renderer takes the window's size now.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, 1, 1);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
            return true;
        }
        finally
        {
            XDisplay.LetGo(display);
        }
    }

    /// <summary>
    /// Lets go of the meshes and cameras' pictures no frame drew lately: a scene's own meshes and pictures go a few
    /// frames after the next scene has loaded, and within a long scene what it stopped drawing goes every while.
    /// </summary>
    private void SweepCard(Runtime runtime)
    {
        long frame = _scene!.DrawnFrames;
        if (_sceneChanged)
        {
            _sceneChanged = false;
            _sweepMark = frame;
            _sweepAt = frame + SceneSettleFrames;
            _sceneSweep = true;
        }
        if (frame < _sweepAt) return;
        int freed = _scene.FreeUnusedSince(_sweepMark);
        if (_sceneSweep)
        {
            _sceneSweep = false;
            runtime.Log.Info($"the card holds {_scene.UploadedMeshes} meshes and {_scene.PictureTargets} camera pictures; {freed} left from before went");
            TidyMemory();
        }
        _sweepMark = frame;
        _sweepAt = frame + SweepFrames;
    }

    /// <summary>
    /// A scene change is a moment the player does not feel: the old scene's objects and the garbage of the frames
    /// before are collected now, in one go, and the memory the card's uploads gave back goes back to the system. Left
    /// alone, the little a frame leaves behind fills the managed heap for many minutes before its first collection.
    /// </summary>
    private static void TidyMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || _noTrim) return;
        try
        {
            CLibrary.Trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library than the usual one: it keeps its memory its own way.
            _noTrim = true;
        }
    }

    private static bool _noTrim;

    public float FrameSeconds()
    {
        float seconds = _frameSeconds;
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
        else _beforeRuntime.Add(message);
    }

    public void Dispose()
    {
        if (_current == this) _current = null;
        if (_screenshot is { } image) Raylib.UnloadImage(image);
        _screenshot = null;
        _sound?.Dispose();
        _sound = null;
        _ui?.Dispose();
        _scene?.Dispose();
        _ui = null;
        _scene = null;
        XDisplay.CloseSizeConnection();
        // A window destroyed from outside is not closed again: its connection to the display may have been cut with
        // it, and closing would end the process through the lost display after the progress was saved, with a failure.
        if (Raylib.IsWindowReady() && !_windowGone) Raylib.CloseWindow();
    }
}

/// <summary>The C library's call that hands memory it keeps free back to the system.</summary>
internal static class CLibrary
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    public static extern int Trim(nuint pad);
}

/// <summary>The few calls to the X display library the window needs beyond the graphics library: all of them optional.</summary>
internal static class XDisplay
{
    private const string Library = "libX11.so.6";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int ErrorHandler(IntPtr display, IntPtr error);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int LostHandler(IntPtr display);

    /// <summary>Whether the display named by DISPLAY opens; null when the X library is not there to ask.</summary>
    public static bool? CanOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The desktop's work area (the screen less panels and docks) as the window manager states it; null without one.</summary>
    public static (int X, int Y, int Width, int Height)? WorkArea()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", true);
                if (atom == IntPtr.Zero) return null;
                // 6: the CARDINAL type; four values: x, y, width, height of the first desktop.
                int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, IntPtr.Zero, new IntPtr(4), false, new IntPtr(6),
                    out _, out int format, out var items, out _, out var data);
                if (data == IntPtr.Zero) return null;
                try
                {
                    if (status != 0 || format != 32 || items.ToInt64() < 4) return null;
                    // Values of format 32 come as C longs.
                    var values = new long[4];
                    for (int i = 0; i < 4; i++) values[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size).ToInt64();
                    return ((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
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
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static IntPtr _sizeDisplay;
    private static bool _sizeUnavailable;

    /// <summary>The size the display gives the window now; null where it cannot say (no X library, another display system).</summary>
    public static (int Width, int Height)? WindowSize(IntPtr window)
    {
        if (_sizeUnavailable || window == IntPtr.Zero || !OperatingSystem.IsLinux()) return null;
        try
        {
            if (_sizeDisplay == IntPtr.Zero) _sizeDisplay = XOpenDisplay(IntPtr.Zero);
            if (_sizeDisplay == IntPtr.Zero)
            {
                _sizeUnavailable = true;
                return null;
            }
            if (XGetGeometry(_sizeDisplay, window, out _, out _, out _, out uint width, out uint height, out _, out _) == 0) return null;
            return ((int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _sizeUnavailable = true;
            return null;
        }
    }

    /// <summary>This process's window of the title (as the display lists it, by its owner's process id); zero when none is found.</summary>
    public static IntPtr FindOwnWindow(string title)
    {
        if (_sizeUnavailable || !OperatingSystem.IsLinux()) return IntPtr.Zero;
        try
        {
            if (_sizeDisplay == IntPtr.Zero) _sizeDisplay = XOpenDisplay(IntPtr.Zero);
            if (_sizeDisplay == IntPtr.Zero) return IntPtr.Zero;
            var pidAtom = XInternAtom(_sizeDisplay, "_NET_WM_PID", true);
            return pidAtom == IntPtr.Zero ? IntPtr.Zero : Find(_sizeDisplay, XDefaultRootWindow(_sizeDisplay), title, pidAtom, depth: 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _sizeUnavailable = true;
            return IntPtr.Zero;
        }
    }

    private static IntPtr Find(IntPtr display, IntPtr window, string title, IntPtr pidAtom, int depth)
    {
        if (depth > 0 && XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            var text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (text == title && OwnerOf(display, window, pidAtom) == Environment.ProcessId) return window;
        }
        // A desktop puts the window inside a frame of its own: two levels below the root are enough.
        if (depth >= 2 || XQueryTree(display, window, out _, out _, out var children, out uint count) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title, pidAtom, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            XFree(children);
        }
    }

    private static long OwnerOf(IntPtr display, IntPtr window, IntPtr pidAtom)
    {
        // 6: the CARDINAL type.
        int status = XGetWindowProperty(display, window, pidAtom, IntPtr.Zero, new IntPtr(1), false, new IntPtr(6), out _, out int format, out var items, out _, out var data);
        if (data == IntPtr.Zero) return -1;
        try
        {
            return status == 0 && format == 32 && items.ToInt64() >= 1 ? Marshal.ReadIntPtr(data).ToInt64() : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    [DllImport(Library)]
    private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport(Library)]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    /// <summary>Closes the connection <see cref="WindowSize"/> keeps.</summary>
    public static void CloseSizeConnection()
    {
        if (_sizeDisplay != IntPtr.Zero) XCloseDisplay(_sizeDisplay);
        _sizeDisplay = IntPtr.Zero;
    }

    [DllImport(Library)]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height,
        out uint border, out uint depth);

    private static bool _holdUnavailable;

    /// <summary>
    /// Holds the display still on the graphics library's own connection: the requests of every other program (a
    /// window destroyed from outside among them) wait until <see cref="LetGo"/>. False, with nothing held, where it
    /// cannot be done.
    /// </summary>
    public static bool HoldStill(out IntPtr display)
    {
        display = IntPtr.Zero;
        if (_holdUnavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return false;
            XGrabServer(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _holdUnavailable = true;
            return false;
        }
    }

    /// <summary>Lets the display go on with every program's requests after <see cref="HoldStill"/>.</summary>
    public static void LetGo(IntPtr display)
    {
        XUngrabServer(display);
        XFlush(display);
    }

    /// <summary>Whether the window is there, asked on the connection given.</summary>
    public static bool Exists(IntPtr display, IntPtr window) => XGetGeometry(display, window, out _, out _, out _, out _, out _, out _, out _) != 0;

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport(Library)]
    private static extern int XGrabServer(IntPtr display);

    [DllImport(Library)]
    private static extern int XUngrabServer(IntPtr display);

    [DllImport(Library)]
    private static extern int XFlush(IntPtr display);

    /// <summary>Routes the display's errors to the handlers (nothing happens without the X library).</summary>
    public static void Listen(ErrorHandler onError, LostHandler onLost)
    {
        try
        {
            XSetErrorHandler(onError);
            XSetIOErrorHandler(onLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport(Library)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(Library)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(Library)]
    private static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(Library)]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out IntPtr items,
        out IntPtr bytesAfter, out IntPtr data);

    [DllImport(Library)]
    private static extern int XFree(IntPtr data);

    [DllImport(Library)]
    private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

    [DllImport(Library)]
    private static extern IntPtr XSetIOErrorHandler(LostHandler handler);
}
