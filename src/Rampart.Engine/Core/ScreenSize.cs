namespace Rampart.Engine.Core;

/// <summary>The screen (or window) size in pixels, filled by the platform each frame.</summary>
public sealed class ScreenSize
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>The game's orientation rule: portrait when taller than wide; a square screen is landscape.</summary>
    public bool IsPortrait => Height > Width;
}
