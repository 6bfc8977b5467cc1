using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Game.Content;

namespace Rampart.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        return Run(options);
    }

    private static int Run(GameOptions options)
    {
        IPlatform platform;
        try
        {
            platform = options.Headless ? new HeadlessPlatform(options.Width, options.Height) : WindowPlatform.Create(options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var host = new GameHost(platform, GameScenes.Register, seed: options.Seed);
        var runtime = host.Runtime;
        runtime.Log.WriteToConsole = true;
        var dataFolder = options.SaveDir ?? DataFolder.Default();
        runtime.Log.OpenFile(Path.Combine(dataFolder, "rampart.log"));
        runtime.Store = ProgressStore.Open(dataFolder, runtime.Log);
        if (options.Reset)
        {
            runtime.Store.DeleteAll();
            runtime.Store.Flush();
            runtime.Log.Info("progress reset from the command line");
        }
        bool loaded = options.Scene != null ? host.LoadScene(options.Scene) : host.LoadScene(0);
        if (!loaded)
        {
            Console.Error.WriteLine($"scene '{options.Scene}' could not be opened");
            return 1;
        }
        host.Run(options.Frames, options.Headless ? 1f / 60f : null);
        if (options.ScreenshotPath != null && !host.Platform.SaveScreenshot(options.ScreenshotPath))
        {
            Console.Error.WriteLine($"no screenshot could be written to {options.ScreenshotPath}");
            return 1;
        }
        runtime.Store.Flush();
        return 0;
    }
}
