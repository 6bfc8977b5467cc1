/*
 * Checks how SettingsStore opens a settings file of any shape, and that settings can be saved
 * afterwards. The Files table pairs a way to make each file with the settings expected from it;
 * one theory makes the file, opens a store, checks the settings, notice and log, then saves a
 * change and reads it back with a second store. A separate test takes away the right to write in
 * the folder, so that a bad file can't be moved, and checks that it is left as it was. Each case
 * works in its own temporary folder.
 */
using System.Text;
using System.Text.RegularExpressions;
using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Tests.Storage;

/// <summary>The settings file follows the progress file's rule: read, or kept aside with the defaults in force and one notice.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("rampart-settings-file-");

    /// <summary>
    /// The folder must be writable again by now, or the delete throws; the test that locks it
    /// restores the rights itself.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);

    private string FilePath => Path.Combine(_folder.FullName, SettingsStore.FileName);

    /// <summary>
    /// This field and Quiet must stand above Files, since static fields are set in written order.
    /// If Quiet came later, its rows would hold null, which means "kept aside".
    /// </summary>
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    private static Action<string> Text(string content) => path => File.WriteAllText(path, content, new UTF8Encoding(false));

    private static Action<string> Bytes(params byte[] content) => path => File.WriteAllBytes(path, content);

    /// <summary>
    /// The one setting differs from the defaults, so a file that was ignored can't pass for one
    /// that was read.
    /// </summary>
    private static readonly GameSettings Quiet = new() { MasterVolume = 0.1f };

    /// <summary>Each kind of file, and the settings it must give: null where the file is unreadable and kept aside.</summary>
    private static readonly Dictionary<string, (Action<string> Make, GameSettings? Read, bool Readable)> Files = new()
    {
        ["a good file"] = (Text("{\"masterVolume\": 0.1}"), Quiet, true),
        ["a byte-order mark"] = (Bytes(Bom.Concat("{\"masterVolume\": 0.1}"u8.ToArray()).ToArray()), Quiet, true),
        ["bindings of its own"] = (Text("{\"controls\": {\"upKey\": \"UpArrow\", \"downKey\": \"downArrow\", \"upButton\": \"DpadUp\", \"leftButton\": null}}"),
            new GameSettings { Controls = new ControlBindings { UpKey = Key.UpArrow, DownKey = Key.DownArrow, UpButton = GamepadButton.DpadUp } }, true),
        ["invalid UTF-8 in a key"] = (Bytes("{\"master"u8.ToArray().Append((byte)0xFF).Concat("Volume\": 0.1}"u8.ToArray()).ToArray()), null, true),
        ["invalid UTF-8 in a text"] = (Bytes("{\"controls\": {\"upKey\": \""u8.ToArray().Append((byte)0xFE).Concat("\"}}"u8.ToArray()).ToArray()), null, true),
        ["empty file"] = (Text(""), null, true),
        ["only a byte-order mark"] = (Bytes(Bom), null, true),
        ["zero bytes"] = (Bytes(new byte[64]), null, true),
        ["not JSON"] = (Text("master = 0.1"), null, true),
        ["cut short"] = (Text("{\"masterVolume\": 0.1"), null, true),
        ["an array"] = (Text("[0.1]"), null, true),
        ["null alone"] = (Text("null"), null, true),
        ["a trailing comma"] = (Text("{\"masterVolume\": 0.1,}"), null, true),
        ["a volume holding text"] = (Text("{\"masterVolume\": \"loud\"}"), null, true),
        ["a switch holding a number"] = (Text("{\"fullscreen\": 1}"), null, true),
        ["controls holding a list"] = (Text("{\"controls\": [\"W\"]}"), null, true),
        ["a key that is no key"] = (Text("{\"controls\": {\"upKey\": \"Banana\"}}"), null, true),
        ["a key given as a number"] = (Text("{\"controls\": {\"upKey\": \"7\"}}"), null, true),
        ["a button that is no button"] = (Text("{\"controls\": {\"upButton\": 3}}"), null, true),
        ["larger than a store can be"] = (path => File.WriteAllText(path, "{\"masterVolume\": 0.1, \"pad\": \"" + new string('x', (int)ProgressStore.MaxFileBytes) + "\"}"), null, true),
        ["a folder in the file's place"] = (path => Directory.CreateDirectory(Path.Combine(path, "inside")), null, false),
        ["a pipe"] = (MakePipe, null, false),
        ["a link to an endless device"] = (path => File.CreateSymbolicLink(path, "/dev/zero"), null, false),
    };

    /// <summary>
    /// The names are plain strings, which lets xUnit list each kind of file as a test of its own;
    /// the row is looked up again inside the test.
    /// </summary>
    public static TheoryData<string> FileNames => new(Files.Keys);

    /// <summary>
    /// Unlike the progress file, a settings file is taken whole or not at all: one bad value, such
    /// as "loud" for a volume, sets it aside and brings back the defaults for everything. A null
    /// for one button is still accepted, as the row with its own bindings shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileNames))]
    public async Task EveryKindOfSettingsFileIsReadOrKeptAsideWithTheDefaultsAndTheNextChangeSaves(string name)
    {
        var (make, expected, readable) = Files[name];
        make(FilePath);
        // Taken before opening, which may move the file. A folder, a pipe or an endless device
        // can't be read to an end, so those rows have no bytes to compare.
        byte[]? original = readable ? File.ReadAllBytes(FilePath) : null;
        var log = new Log();
        var store = new SettingsStore(log);

        // Opening ends (a pipe or an endless device must not hang it) and never throws.
        var opening = Task.Run(() => store.Open(_folder.FullName));
        // A hanging Open loses the race against the 20-second delay and fails by name; the await
        // after it brings out an exception thrown by Open.
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, $"{name}: opening the settings did not end");
        await opening;

        if (expected != null)
        {
            Assert.Equal(expected, store.Current);
            Assert.Null(store.KeptAsidePath);
            Assert.Null(store.OpeningNotice);
            Assert.DoesNotContain(log.Lines, line => line.Level != LogLevel.Info);
        }
        else
        {
            // Compares the whole settings object, so a value picked up before the error was met in
            // the file would be noticed.
            Assert.Equal(new GameSettings(), store.Current);
            var aside = store.KeptAsidePath;
            Assert.NotNull(aside);
            Assert.Matches(new Regex(@"settings\.json\.bad-\d{8}T\d{9}Z$"), aside);
            Assert.False(File.Exists(FilePath) || Directory.Exists(FilePath), $"{name}: the unreadable file is still in place");
            if (original != null) Assert.Equal(original, File.ReadAllBytes(aside!));
            else Assert.True(File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside!).LinkTarget != null, $"{name}: nothing kept as {aside}");
            Assert.Equal($"Your settings could not be read. The file was kept as {aside} and the default settings are used.", store.OpeningNotice);
            Assert.Single(log.Lines, line => line.Level == LogLevel.Warning && line.Message.Contains(aside!, StringComparison.Ordinal));
        }

        // The next change writes a good file, which reads back; the copy aside is left alone.
        Assert.True(store.Change(store.Current with { EffectsVolume = 0.25f }));
        var reopened = new SettingsStore();
        reopened.Open(_folder.FullName);
        Assert.Null(reopened.KeptAsidePath);
        Assert.Equal(store.Current, reopened.Current);
        // Saving must write to the normal path and leave the kept copy with its first bytes, the
        // player's one way back to the old settings.
        if (store.KeptAsidePath != null && original != null) Assert.Equal(original, File.ReadAllBytes(store.KeptAsidePath));
    }

    /// <summary>
    /// If a bad file can't be moved away, a save would destroy the only copy of it. The store must
    /// then refuse: the notice is given without a kept path, and Change answers false.
    /// </summary>
    [Fact]
    public void AFileThatCannotBeKeptAsideIsNeverSavedOver()
    {
        // Root ignores permission bits, so for that user the folder would stay writable and the
        // case could not arise.
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return;
        File.WriteAllText(FilePath, "{\"masterVolume\": ");
        // Read and execute still let the store find and read the file, but without the write right
        // nothing in the folder can be renamed or created.
        File.SetUnixFileMode(_folder.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var store = new SettingsStore(new Log());
            store.Open(_folder.FullName);
            Assert.Null(store.KeptAsidePath);
            Assert.NotNull(store.OpeningNotice);
            Assert.False(store.Change(store.Current with { MusicVolume = 0.2f }));
        }
        finally
        {
            // Done in finally, because Dispose could not delete the file from a locked folder if a
            // check above failed.
            File.SetUnixFileMode(_folder.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal("{\"masterVolume\": ", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Waits for mkfifo to end, so the pipe is in place before the store is opened on it.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
    }
}
