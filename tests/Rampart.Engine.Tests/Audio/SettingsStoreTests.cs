/*
 * Checks how the settings store saves, reloads and limits the player's settings, and what it does
 * with a file it cannot use. Open makes a fresh store on the test's temporary folder, so opening a
 * second one stands for a restart: it knows only what reached the disk. The last two tests take
 * the store from a headless game host instead, because there the frames matter: they carry out
 * delayed saves and pass the volumes on to the sound mixer.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Tests.Audio;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's files,
    /// and Dispose removes the folder afterwards.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("rampart-settings-");

    private string SettingsFile => Path.Combine(_folder.FullName, SettingsStore.FileName);

    public void Dispose() => _folder.Delete(recursive: true);

    private SettingsStore Open()
    {
        var store = new SettingsStore();
        store.Open(_folder.FullName);
        return store;
    }

    [Fact]
    public void Settings_survive_a_restart_and_live_apart_from_the_progress_file()
    {
        var first = Open();
        Assert.Equal(new GameSettings(), first.Current);
        Assert.False(File.Exists(SettingsFile));
        var changed = new GameSettings { MasterVolume = 0.3f, MusicVolume = 0f, EffectsVolume = 0.75f, Fullscreen = true, VSync = false, ShowFrameTime = true };
        // No frame runs between this change and the reopening below, so a first change has to be
        // in the file by the time Change returns.
        Assert.True(first.Change(changed));

        Assert.Equal(changed, Open().Current);
        Assert.False(File.Exists(Path.Combine(_folder.FullName, ProgressStore.FileName)));
        Assert.Empty(Directory.GetFiles(_folder.FullName, "*.tmp-*"));
    }

    public static TheoryData<string, string> BadFiles() => new()
    {
        { "not JSON", "{ masterVolume: " },
        { "a list", "[1, 2]" },
        { "a switch holding text", "{\"fullscreen\": \"yes\"}" },
        { "a volume holding text", "{\"musicVolume\": \"loud\"}" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_and_the_defaults_are_used(string name, string content)
    {
        // The name only labels the case in the test results.
        _ = name;
        File.WriteAllText(SettingsFile, content);
        var store = Open();
        Assert.Equal(new GameSettings(), store.Current);
        Assert.NotNull(store.KeptAsidePath);
        // The bad file is moved, not copied or rewritten: its exact text is at the new path and
        // nothing is left at the old one.
        Assert.Equal(content, File.ReadAllText(store.KeptAsidePath!));
        Assert.False(File.Exists(SettingsFile));
        // The next change writes a good file again.
        store.Change(store.Current with { MasterVolume = 0.5f });
        Assert.Equal(0.5f, Open().Current.MasterVolume);
    }

    public enum Oddity { Folder, Pipe, Huge }

    [Theory]
    [InlineData(Oddity.Folder)]
    [InlineData(Oddity.Pipe)]
    [InlineData(Oddity.Huge)]
    public void Something_odd_in_the_settings_place_gives_the_defaults_without_hanging(Oddity oddity)
    {
        switch (oddity)
        {
            case Oddity.Folder:
                Directory.CreateDirectory(SettingsFile);
                break;
            case Oddity.Pipe:
                // Elsewhere than on Linux this case ends here and passes without checking
                // anything.
                if (!OperatingSystem.IsLinux()) return;
                // Opening a named pipe for reading normally blocks until a writer comes, and none
                // does here, so a store that simply opened it would hang the test.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", SettingsFile)) mkfifo.WaitForExit();
                break;
            case Oddity.Huge:
                // The text is valid JSON of a little over 5 MiB, so it is the size and not the
                // syntax that gets it set aside.
                File.WriteAllText(SettingsFile, "{\"masterVolume\": 0.5, \"pad\": \"" + new string('x', 5 * 1024 * 1024) + "\"}");
                break;
        }
        var store = Open();
        Assert.Equal(new GameSettings(), store.Current);
        if (oddity == Oddity.Huge) Assert.NotNull(store.KeptAsidePath);
        // With a folder in the file's place, the outcome of a change is left unchecked; in the
        // other cases saving has to work again.
        if (oddity != Oddity.Folder) Assert.True(store.Change(store.Current with { MusicVolume = 0.1f }));
    }

    [Fact]
    public void Volumes_out_of_range_are_held_within_0_and_1_and_unknown_or_missing_entries_are_left_be()
    {
        // An out-of-range number does not make the file bad: 7 is held to 1 and -2 to 0, the
        // unknown entry is passed over, and the missing music volume takes its default.
        File.WriteAllText(SettingsFile, "{\"masterVolume\": 7, \"effectsVolume\": -2, \"fromALaterVersion\": [1], \"vsync\": false}");
        var store = Open();
        Assert.Null(store.KeptAsidePath);
        Assert.Equal(1f, store.Current.MasterVolume);
        Assert.Equal(0f, store.Current.EffectsVolume);
        Assert.Equal(new GameSettings().MusicVolume, store.Current.MusicVolume);
        Assert.False(store.Current.VSync);
        // NaN is neither below 0 nor above 1, so a plain comparison with the limits would let it
        // through.
        store.Change(store.Current with { MusicVolume = float.NaN });
        Assert.Equal(new GameSettings().MusicVolume, store.Current.MusicVolume);
    }

    [Fact]
    public void A_volume_dragged_every_frame_is_in_force_at_once_and_saved_at_most_twice_a_second()
    {
        using var host = GameHost.Headless(_ => { });
        var settings = host.Runtime.GetModule<SettingsStore>()!;
        settings.Open(_folder.FullName);
        int writes = 0;
        string? last = null;
        // Sixty frames of 1/60 s make one second, with the volume climbing from 0.01 to 0.60.
        for (int frame = 1; frame <= 60; frame++)
        {
            settings.Change(settings.Current with { MusicVolume = frame / 100f });
            host.Frame(1f / 60f);
            Assert.Equal(frame / 100f, settings.Current.MusicVolume, 4);
            var now = File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : null;
            // Each frame sets a different volume, so a save shows as changed text; the file's
            // first appearance counts as well.
            if (now != last) writes++;
            last = now;
        }
        // Two saves a second allow one at the start, one near 0.5 s and one near 1 s, hence at
        // most three.
        Assert.InRange(writes, 1, 3);
        // The last change reaches the file within the gap, with no further change to carry it.
        host.RunSeconds(SettingsStore.SaveGapSeconds + 0.05f);
        // Only frames run during this wait, so it is they that write the pending 0.60, which the
        // fresh store below must read back.
        Assert.False(settings.SavePending);
        var reopened = new SettingsStore();
        reopened.Open(_folder.FullName);
        Assert.Equal(0.6f, reopened.Current.MusicVolume, 3);
    }

    [Fact]
    public void The_sound_takes_the_volumes_in_force_on_the_next_frame()
    {
        using var host = GameHost.Headless(_ => { });
        var settings = host.Runtime.GetModule<SettingsStore>()!;
        var mixer = host.Runtime.GetModule<SoundModule>()!.Mixer;
        settings.Change(settings.Current with { MasterVolume = 0.25f, MusicVolume = 0.5f, EffectsVolume = 0f });
        // The test never touches the mixer itself; this single frame has to bring the three
        // volumes over.
        host.Frame();
        Assert.Equal((0.25f, 0.5f, 0f), (mixer.MasterVolume, mixer.MusicVolume, mixer.EffectsVolume));
    }
}
