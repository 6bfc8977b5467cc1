using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Hosting;

/// <summary>
/// Runs the game on a platform: owns the runtime with its engine modules and the frame loop (input, the runtime's
/// frame, drawing). Tests and benchmarks use it on the <see cref="HeadlessPlatform"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    private bool _opened;

    /// <param name="platform">Window, devices and drawing (headless in tests).</param>
    /// <param name="registerScenes">Adds the build's scenes, first scene first.</param>
    /// <param name="store">The progress store; an in-memory one when null.</param>
    /// <param name="seed">Seed of the random numbers; null for a different run each time.</param>
    public GameHost(IPlatform platform, Action<SceneManager> registerScenes, ProgressStore? store = null, int? seed = null)
    {
        Platform = platform;
        Runtime = new Runtime(store, seed);
        Runtime.AddModule(new Physics.PhysicsWorld());
        Runtime.AddModule(new Navigation.NavMesh());
        Runtime.AddModule(new UI.PointerRouter());
        Runtime.AddModule(new Storage.SettingsStore());
        Runtime.AddModule(new Audio.SoundModule());
        if (store == null) Runtime.Store = ProgressStore.InMemory(Runtime.Log);
        registerScenes(Runtime.Scenes);
    }

    /// <summary>A host on the headless platform with the given screen size.</summary>
    public static GameHost Headless(Action<SceneManager> registerScenes, int width = 1280, int height = 720, ProgressStore? store = null, int? seed = null) =>
        new(new HeadlessPlatform(width, height), registerScenes, store, seed);

    public IPlatform Platform { get; }

    public Runtime Runtime { get; }

    public InputState Input => Runtime.Input;

    public Log Log => Runtime.Log;

    public ProgressStore Store => Runtime.Store;

    /// <summary>The headless platform, when the host runs on one (tests set the screen size and input through it).</summary>
    public HeadlessPlatform? HeadlessScreen => Platform as HeadlessPlatform;

    /// <summary>Loads a scene at once by name; false when the name is unknown or its build failed.</summary>
    public bool LoadScene(string name)
    {
        EnsureOpen();
        return Runtime.Scenes.LoadNow(name);
    }

    /// <summary>Loads a scene at once by build index.</summary>
    public bool LoadScene(int buildIndex)
    {
        EnsureOpen();
        return Runtime.Scenes.LoadNow(buildIndex);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (the platform's clock when null) and draws it.</summary>
    public void Frame(float? deltaSeconds = null)
    {
        EnsureOpen();
        Runtime.Input.BeginFrame();
        Platform.PollInput(Runtime.Screen, Runtime.Input);
        Runtime.Frame(deltaSeconds ?? Platform.FrameSeconds());
        Platform.Present(Runtime);
    }

    /// <summary>Runs frames of a fixed length.</summary>
    public void RunFrames(int count, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(deltaSeconds);
    }

    /// <summary>Runs seconds of frames of a fixed length (rounded up to whole frames).</summary>
    public void RunSeconds(float seconds, float deltaSeconds = 1f / 60f) => RunFrames((int)MathF.Ceiling(seconds / deltaSeconds - 1e-4f), deltaSeconds);

    /// <summary>Runs until the player quits or <paramref name="maxFrames"/> have run, on the platform's clock.</summary>
    public int Run(int? maxFrames = null, float? fixedDelta = null)
    {
        int frames = 0;
        while (!Platform.QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            Frame(fixedDelta);
            frames++;
        }
        return frames;
    }

    /// <summary>The first live object with the name in the loaded scenes.</summary>
    public SceneObject? Find(string name) => Runtime.FindByName(name);

    /// <summary>The first component of type T in the loaded scenes.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class => Runtime.FindFirst<T>(includeInactive);

    public void Dispose()
    {
        Platform.Dispose();
        Runtime.GetModule<Physics.PhysicsWorld>()?.Dispose();
        Runtime.Log.CloseFile();
    }

    private void EnsureOpen()
    {
        if (_opened) return;
        _opened = true;
        Platform.Open(Runtime);
    }
}
