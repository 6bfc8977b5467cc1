/*
 * Runs a full game reset against a real store in a temporary folder and follows it through the
 * scene change. Two bare scenes are registered, progress is written to disk, time is stopped, and
 * the reset is called from the second scene. What the reset does at once is checked first, then
 * what the next frame brings.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.Store;

public class GameResetTests
{
    [Fact]
    public void AFullResetEmptiesAndSavesTheStoreRestoresTimeAndOpensTheFirstScene()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rampart-reset-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = ProgressStore.Open(folder);
            using var host = GameHost.Headless(scenes =>
            {
                // Registered first, which gives it build index 0, the index checked at the end.
                scenes.Register("MainMenu", () =>
                {
                    var content = new SceneContent();
                    content.Add(new SceneObject("Garage"));
                    return content;
                });
                scenes.Register("GameScene", () =>
                {
                    var content = new SceneContent();
                    content.Add(new SceneObject("ResetButton")).AddComponent<GameReset>();
                    return content;
                });
            }, store: store);
            host.Runtime.Store = store;
            store.Write("PlayerMoney", 4321);
            store.Write("OwnedBlockCount", 3);
            // Puts the values on disk first, so that the empty file found later is the work of the
            // reset.
            store.Flush();
            host.LoadScene("GameScene");
            host.Frame();
            host.Runtime.Time.TimeScale = 0f;

            host.FindFirst<GameReset>()!.ResetFullGameData();

            Assert.Equal(0, store.Count);
            // A second store opened on the same folder reads the file, which shows that the
            // emptying was saved and not only done in memory.
            Assert.Equal(0, ProgressStore.Open(folder).Count);
            Assert.True(host.Log.Contains("All game data has been reset!"));
            Assert.Equal(1f, host.Runtime.Time.TimeScale);
            // The scene change is only requested at this point: the old scene stays active until
            // the next frame carries out the load.
            Assert.Equal("GameScene", host.Runtime.Scenes.ActiveSceneName);
            Assert.True(host.Runtime.Scenes.LoadPending);

            host.Frame();
            Assert.Equal("MainMenu", host.Runtime.Scenes.ActiveSceneName);
            Assert.Equal(0, host.Runtime.Scenes.ActiveScene.BuildIndex);
            Assert.Equal(1f, host.Runtime.Time.TimeScale);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
