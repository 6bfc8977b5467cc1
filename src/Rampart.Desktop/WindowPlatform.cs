using Rampart.Engine.Hosting;

namespace Rampart.Desktop;

/// <summary>The desktop window. Until it draws, the game runs without one and says so.</summary>
public static class WindowPlatform
{
    public static IPlatform Create(GameOptions options)
    {
        Console.Error.WriteLine("the desktop window is not built yet; running without a window");
        return new HeadlessPlatform(options.Width, options.Height);
    }
}
