using Microsoft.Win32.SafeHandles;

namespace Rampart.Engine.Storage;

/// <summary>
/// Keeps a second copy of the game off a save folder in use, for as long as the copy runs: an exclusive lock on a
/// file named after the folder beside it (".NAME.lock" in the folder's parent), which outlives the folder being deleted
/// and made again, and an exclusive lock on the folder itself. The system drops both when the process ends, however it
/// ends, so a crash never leaves the folder locked. Works on a read-only folder too (nothing is written inside it).
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    /// <summary>Name of the lock file where a folder itself cannot be locked (systems other than Linux).</summary>
    public const string LockFileName = ".lock";

    private readonly object _gate = new();
    private SafeFileHandle? _nameHandle;
    private SafeFileHandle? _folderHandle;
    private FileStream? _lockFile;

    private SaveFolderLock(string folder, SafeFileHandle? nameHandle, SafeFileHandle? folderHandle, FileStream? lockFile)
    {
        Folder = folder;
        _nameHandle = nameHandle;
        _folderHandle = folderHandle;
        _lockFile = lockFile;
    }

    /// <summary>The locked folder.</summary>
    public string Folder { get; }

    /// <summary>Whether the lock holds the folder's name, so that the folder may be made again under it should it be deleted.</summary>
    public bool HoldsName => _nameHandle != null;

    /// <summary>The lock file beside a folder that holds its name: ".NAME.lock" in its parent; null for a folder without a parent.</summary>
    public static string? NameLockPath(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var parent = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        return string.IsNullOrEmpty(parent) || string.IsNullOrEmpty(name) ? null : Path.Combine(parent, $".{name}.lock");
    }

    /// <summary>
    /// Locks an existing folder. Returns the lock; or null with <paramref name="inUse"/> true when another copy holds it,
    /// or null with <paramref name="inUse"/> false when the folder cannot be opened at all (missing, not a folder), in
    /// which case there is nothing to protect and the caller goes on without a lock.
    /// </summary>
    public static SaveFolderLock? TryTake(string folder, out bool inUse) => TryTake(folder, out inUse, holdName: true);

    /// <summary>
    /// As <see cref="TryTake(string, out bool)"/>; without <paramref name="holdName"/> only the folder itself is locked
    /// (a moment's look that no copy is saving in it, which leaves no lock file behind).
    /// </summary>
    public static SaveFolderLock? TryTake(string folder, out bool inUse, bool holdName)
    {
        inUse = false;
        if (UnixFiles.Available)
        {
            SafeFileHandle? name = null;
            try
            {
                // The name first: a copy whose folder was deleted under it still holds it, and keeps this one off.
                if (holdName && NameLockPath(folder) is { } namePath && UnixFiles.OpenLockFile(namePath, out _) is { } opened)
                {
                    name = opened;
                    if (!UnixFiles.TryLock(name, out _))
                    {
                        name.Dispose();
                        inUse = true;
                        return null;
                    }
                }
                // A parent that may not be written keeps its folder from being deleted too: the folder's own lock suffices.
                var handle = UnixFiles.OpenWithoutWaiting(folder, out _);
                if (handle == null)
                {
                    name?.Dispose();
                    return null;
                }
                if (UnixFiles.TryLock(handle, out _)) return new SaveFolderLock(folder, name, handle, null);
                handle.Dispose();
                name?.Dispose();
                inUse = true;
                return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                name?.Dispose();
                // Fall through to the lock file below.
            }
        }
        try
        {
            var stream = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new SaveFolderLock(folder, null, null, stream);
        }
        catch (IOException) when (Directory.Exists(folder))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Makes the folder again after it was deleted, and locks the new one (safe from any thread). Only under the lock
    /// on the folder's name, which no other copy can have taken meanwhile; false, with nothing made, without it.
    /// </summary>
    public bool MakeFolderAgain()
    {
        lock (_gate)
        {
            if (_nameHandle == null || !UnixFiles.Available) return false;
            try
            {
                Directory.CreateDirectory(Folder);
                var handle = UnixFiles.OpenWithoutWaiting(Folder, out _);
                if (handle == null) return false;
                if (!UnixFiles.TryLock(handle, out _))
                {
                    handle.Dispose();
                    return false;
                }
                _folderHandle?.Dispose();
                _folderHandle = handle;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>Releases the lock (also released by the system when the process ends).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _folderHandle?.Dispose();
            _folderHandle = null;
            _nameHandle?.Dispose();
            _nameHandle = null;
            _lockFile?.Dispose();
            _lockFile = null;
        }
    }
}
