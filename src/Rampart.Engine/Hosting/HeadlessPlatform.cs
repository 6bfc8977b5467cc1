using Rampart.Engine.Core;
using Rampart.Engine.Input;

namespace Rampart.Engine.Hosting;

/// <summary>A platform with no window: a fixed screen size, input set by hand, nothing drawn, fixed frame steps.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(int width = 1280, int height = 720, float frameSeconds = 1f / 60f)
    {
        Width = width;
        Height = height;
        FixedFrameSeconds = frameSeconds;
    }

    /// <summary>Screen width in pixels reported to the game.</summary>
    public int Width { get; set; }

    /// <summary>Screen height in pixels reported to the game.</summary>
    public int Height { get; set; }

    /// <summary>Seconds each frame lasts; default 1/60.</summary>
    public float FixedFrameSeconds { get; set; }

    /// <summary>Called while input is polled, after the defaults: tests set keys, sticks and the pointer here or directly on the state.</summary>
    public Action<InputState>? InputFeed { get; set; }

    public bool QuitRequested { get; set; }

    /// <summary>Frames presented so far.</summary>
    public int PresentedFrames { get; private set; }

    public void Open(Runtime runtime)
    {
    }

    public void PollInput(ScreenSize screen, InputState input)
    {
        screen.Width = Width;
        screen.Height = Height;
        InputFeed?.Invoke(input);
    }

    public void Present(Runtime runtime) => PresentedFrames++;

    public float FrameSeconds() => FixedFrameSeconds;

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
