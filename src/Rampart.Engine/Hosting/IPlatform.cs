using Rampart.Engine.Core;
using Rampart.Engine.Input;

namespace Rampart.Engine.Hosting;

/// <summary>
/// What a host needs of the machine: the screen, the devices, drawing and sound. The desktop window implements it with
/// the graphics library; <see cref="HeadlessPlatform"/> implements it with nothing, for tests, benchmarks and --headless.
/// </summary>
public interface IPlatform : IDisposable
{
    /// <summary>Opens the window (or does nothing) before the first frame.</summary>
    void Open(Runtime runtime);

    /// <summary>Fills the screen size and the input state for the coming frame (after <see cref="InputState.BeginFrame"/>).</summary>
    void PollInput(ScreenSize screen, InputState input);

    /// <summary>
    /// Draws the frame the runtime has just run. A window may show it only once the next frame has run (its drawing goes
    /// on meanwhile), and holds the frames to its rate.
    /// </summary>
    void Present(Runtime runtime);

    /// <summary>Real seconds since the previous frame, as the platform's clock says (headless: a fixed step).</summary>
    float FrameSeconds();

    /// <summary>True once the player closed the window.</summary>
    bool QuitRequested { get; }

    /// <summary>Writes a PNG of the last frame shown; false when the platform has no picture.</summary>
    bool SaveScreenshot(string path);
}
