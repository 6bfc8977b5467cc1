using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Key = Rampart.Engine.Input.Key;

namespace Rampart.Engine.Tests.Hosting;

public class GameHostTests
{
    private sealed class KeyWatcher : Component
    {
        public int FramesWithSpace;
        protected override void OnUpdate()
        {
            if (Input.IsDown(Key.Space)) FramesWithSpace++;
        }
    }

    [Fact]
    public void AHeadlessHostRunsTheRealFrameLoopWithInputSetByHand()
    {
        using var host = GameHost.Headless(scenes => scenes.Register("Only", () =>
        {
            var content = new SceneContent();
            content.Add(new SceneObject("watcher")).AddComponent<KeyWatcher>();
            return content;
        }), width: 720, height: 1280);
        Assert.True(host.LoadScene("Only"));
        host.HeadlessScreen!.InputFeed = input => input.SetKey(Key.Space, host.Runtime.Time.FrameCount < 10);
        host.RunFrames(30);
        Assert.Equal(30, host.Runtime.Time.FrameCount);
        Assert.Equal(30, host.HeadlessScreen.PresentedFrames);
        Assert.Equal(10, host.FindFirst<KeyWatcher>()!.FramesWithSpace);
        Assert.True(host.Runtime.Screen.IsPortrait);
        Assert.Equal(0.5f, host.Runtime.Time.Time, 3);
        Assert.False(host.LoadScene(5));
    }

    public static TheoryData<string, string[], string?> CommandLines => new()
    {
        { "nothing", Array.Empty<string>(), null },
        { "headless run", new[] { "--headless", "--frames", "300", "--scene", "GameScene" }, null },
        { "portrait", new[] { "--size", "720x1280" }, null },
        { "unknown option", new[] { "--fly" }, "unknown option '--fly'" },
        { "frames of zero", new[] { "--frames", "0" }, "--frames" },
        { "frames missing", new[] { "--frames" }, "--frames" },
        { "bad size", new[] { "--size", "big" }, "--size" },
        { "screenshot without frames", new[] { "--screenshot", "a.png" }, "--screenshot goes with --frames N" },
        { "seed", new[] { "--seed", "-4" }, null },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void TheCommandLineIsReadOrRefusedWithAReason(string name, string[] args, string? error)
    {
        var options = GameOptions.Parse(args, out var reason);
        if (error == null)
        {
            Assert.True(options != null, $"{name}: {reason}");
        }
        else
        {
            Assert.Null(options);
            Assert.Contains(error, reason);
        }
    }

    [Fact]
    public void AHeadlessRunReadsItsOptions()
    {
        var options = GameOptions.Parse(new[] { "--headless", "--frames", "300", "--scene", "GameScene", "--size", "720x1280", "--seed", "-4" }, out _)!;
        Assert.True(options.Headless);
        Assert.Equal(300, options.Frames);
        Assert.Equal("GameScene", options.Scene);
        Assert.Equal((720, 1280), (options.Width, options.Height));
        Assert.Equal(-4, options.Seed);
    }
}
