/*
 * Drives the real garage and run scenes with a store whose saving is made to fail, or whose file
 * cannot be read, and checks what the player is told. The first test breaks saving, buys a block,
 * visits the run, mends the fault and buys again, then reopens the folder to see what reached the
 * disk. The second starts from a damaged file and follows the notice until it is closed. Both give
 * the host their own store, so the file can be inspected from outside.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Engine.Tests.Storage;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.Store;

/// <summary>The player is told when progress cannot be saved, and why, and the next purchase saves once it can.</summary>
public sealed class SaveProblemBannerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rampart-banner-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that was never created throws DirectoryNotFoundException, which is an
        // IOException. That happens when the test ran on a small disk, so it is ignored.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static SceneObject Banner(GameHost host) => host.Find("SaveProblemPanel")!;

    private static string BannerText(GameHost host) => Banner(host).GetComponentInChildren<TextLabel>()!.Text;

    /// <summary>
    /// Buys one block and waits for its outcome. The first frame handles the click, the wait lets
    /// the write finish or fail, and the second frame gives the banner a chance to react to the
    /// result.
    /// </summary>
    private static void Buy(GameHost host)
    {
        host.Find("AddBlockButton")!.GetComponent<Button>()!.Click();
        host.Frame();
        host.Store.WaitForWrites();
        host.Frame();
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only folder")]
    public void WhileSavingFailsTheGarageAndTheRunSaySoAndTheNextPurchaseAfterwardsSavesEverything(string fault)
    {
        // Null when no small disk could be mounted. It is declared before the host, so it is
        // disposed after it, and the host is gone before the disk is.
        using var disk = SmallDisk.TryMount(256);
        string folder = disk?.Folder ?? _folder;
        Directory.CreateDirectory(folder);
        var store = ProgressStore.Open(folder);
        store.Write("PlayerMoney", 5000);
        store.Flush();
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720, store: store);
        host.Runtime.Store = store;
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        Assert.False(Banner(host).ActiveInHierarchy);

        string reason;
        // Both cases of the theory come through here when there is no small disk, and then they
        // test the same failure.
        if (disk == null)
        {
            // Without a small disk of its own the test makes the same failure with a folder where the file goes.
            store.WaitForWrites();
            // The wait above comes first because a write still under way could put the file back
            // before the folder takes its place.
            File.Delete(store.FilePath!);
            Directory.CreateDirectory(store.FilePath!);
            reason = "a folder stands where the progress file goes";
        }
        else if (fault == "full disk")
        {
            disk.Fill();
            reason = "the disk is full";
        }
        else
        {
            disk.MakeReadOnly(true);
            reason = "the save folder is read-only";
        }

        Buy(host);
        // The purchase holds in memory although it could not be saved.
        Assert.Equal(1, store.Read("OwnedBlockCount"));
        Assert.True(Banner(host).ActiveInHierarchy, "no banner on the garage");
        Assert.Equal(SaveProblemBanner.ProblemHeading + reason + SaveProblemBanner.ProblemFooter, BannerText(host));

        // The run says it too, and its coins stay in memory.
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(2);
        Assert.True(Banner(host).ActiveInHierarchy, "no banner on the run");
        Assert.Contains(reason, BannerText(host));

        // Takes back the same fault that was set above, so that the next write can succeed.
        if (disk == null) Directory.Delete(store.FilePath!);
        else if (fault == "full disk") disk.Free();
        else disk.MakeReadOnly(false);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        // A new purchase is what sets off the next save.
        Buy(host);
        Assert.False(Banner(host).ActiveInHierarchy, "the banner stayed after a save worked");
        // Reads the file afresh. A count of 2 shows that the block bought during the fault was
        // saved along with the new one.
        using var saved = ProgressStore.Open(folder);
        Assert.Equal(2, saved.Read("OwnedBlockCount"));
        Assert.Equal(store.Read("PlayerMoney"), saved.Read("PlayerMoney"));
    }

    [Fact]
    public void AFileKeptAsideIsToldOnceOnTheGarageAndNotOnTheRun()
    {
        Directory.CreateDirectory(_folder);
        // The JSON breaks off before its closing brace, so it cannot be parsed.
        File.WriteAllText(Path.Combine(_folder, ProgressStore.FileName), "{\"PlayerMoney\": 12");
        var store = ProgressStore.Open(_folder);
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720, store: store);
        host.Runtime.Store = store;
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(2);
        // The run is opened first to show that it has no such panel and does not use up the notice
        // meant for the garage.
        Assert.Null(host.Find("ProgressKeptAsidePanel"));

        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        var notice = host.Find("ProgressKeptAsidePanel")!;
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal($"Your progress file could not be read. It was kept as {store.KeptAsidePath} and a new one started.",
            notice.GetComponentInChildren<TextLabel>()!.Text);
        Assert.False(Banner(host).ActiveInHierarchy);
        // Enter (or the gamepad) closes it as a click on OK does: the focus is there.
        var ok = host.Find("KeptAsideOkButton")!.GetComponent<Button>()!;
        Assert.Same(ok, host.FindFirst<FocusNavigator>()!.Current);
        // Presses whatever has the focus, which the line above has shown to be the OK button.
        Assert.True(host.FindFirst<FocusNavigator>()!.Press());
        host.Frame();
        Assert.False(notice.ActiveInHierarchy);

        // Loads the garage again with the same host and store: the panel is there but stays
        // closed, since the notice has been given.
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        Assert.False(host.Find("ProgressKeptAsidePanel")!.ActiveInHierarchy, "told a second time");
    }
}
