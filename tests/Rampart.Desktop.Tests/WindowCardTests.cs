using System.Runtime.InteropServices;
using Rampart.Engine.Hosting;
using Rampart.Game.Content;

namespace Rampart.Desktop.Tests;

/// <summary>
/// The real window in this process, played from the garage to the run and back again and again: what the card holds
/// (meshes, cameras' pictures) after each scene is the same every time, so a long session does not grow.
/// </summary>
[Collection("window")]
public class WindowCardTests(VirtualDisplay display)
{
    private const int Rounds = 5;
    private const int FramesPerScene = 20;

    [WindowFact]
    public void WhatTheCardHoldsStaysFlatOverRunAfterRun()
    {
        Assert.True(display.Name != null, "the virtual X server did not start");
        // The window library reads these from the process's own environment, which Environment.SetEnvironmentVariable leaves alone.
        Assert.Equal(0, setenv("DISPLAY", display.Name!, 1));
        Assert.Equal(0, setenv("LIBGL_ALWAYS_SOFTWARE", "1", 1));
        var options = new GameOptions { Width = 480, Height = 270, Frames = 1 };
        var platform = (WindowPlatform)WindowPlatform.Create(options);
        using var host = new GameHost(platform, GameScenes.Register, seed: 11);
        var inRun = new List<(int Meshes, int Pictures)>();
        var inGarage = new List<(int Meshes, int Pictures)>();
        for (int round = 0; round < Rounds; round++)
        {
            Assert.True(host.LoadScene(GameScenes.GameScene));
            host.RunFrames(FramesPerScene);
            inRun.Add((platform.Scene.UploadedMeshes, platform.Scene.PictureTargets));
            Assert.True(host.LoadScene(GameScenes.MainMenu));
            host.RunFrames(FramesPerScene);
            inGarage.Add((platform.Scene.UploadedMeshes, platform.Scene.PictureTargets));
        }
        string seen = $"run: {string.Join(", ", inRun)}; garage: {string.Join(", ", inGarage)}";
        Assert.True(inRun[0].Meshes > inGarage[0].Meshes && inRun[0].Pictures == 1, $"the run's own meshes and its minimap were not drawn: {seen}");
        Assert.True(inGarage.All(c => c.Pictures == 0), $"the run's minimap picture stayed on the card in the garage: {seen}");
        // The first round uploads everything; every later one holds no more than it did.
        Assert.True(inRun.Skip(1).All(c => c.Meshes <= inRun[0].Meshes && c.Pictures == 1), $"what the run holds grew: {seen}");
        Assert.True(inGarage.Skip(1).All(c => c.Meshes <= inGarage[0].Meshes), $"what the garage holds grew: {seen}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
