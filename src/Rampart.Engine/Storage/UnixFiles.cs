using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rampart.Engine.Storage;

/// <summary>
/// The few file calls the store needs that the standard library does not offer on Linux: opening without blocking
/// (a pipe in the file's place must not hang the game), asking what kind of file a handle is, syncing a folder, and
/// an exclusive lock on a folder. Every call reports failure instead of throwing; elsewhere the store falls back to
/// the standard library.
/// </summary>
internal static class UnixFiles
{
    // Linux open(2) flags; the same values on the 64-bit Intel and ARM builds.
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int Create = 0x40;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;

    // File kinds in the mode word the runtime's own status call fills in.
    private const int KindMask = 0xF000;
    private const int KindRegular = 0x8000;
    private const int KindFolder = 0x4000;

    /// <summary>Whether these calls are available (Linux only).</summary>
    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>Opens a path for reading without waiting on a pipe's writer; null with the error number when it cannot be opened.</summary>
    public static SafeFileHandle? OpenWithoutWaiting(string path, out int error)
    {
        error = 0;
        int fd = open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Opens a lock file for reading, made (readable by this user only) when missing; a link in its place is refused, so
    /// nothing another user placed there is followed. Null with the error number when it cannot be opened.
    /// </summary>
    public static SafeFileHandle? OpenLockFile(string path, out int error)
    {
        error = 0;
        // Not following a link: 0x20000 on 64-bit Intel, 0x8000 on ARM.
        int noFollow = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        int fd = open(path, ReadOnly | Create | noFollow | CloseOnExec, 0b110_000_000);
        if (fd < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>What the handle is: a regular file, a folder or something else, and its size in bytes; null when it cannot be asked.</summary>
    public static (FileKind Kind, long Size)? Describe(SafeFileHandle handle)
    {
        try
        {
            var status = new byte[256];
            if (FStat(handle, status) != 0) return null;
            int mode = BitConverter.ToInt32(status, 4);
            long size = BitConverter.ToInt64(status, 16);
            var kind = (mode & KindMask) switch
            {
                KindRegular => FileKind.Regular,
                KindFolder => FileKind.Folder,
                _ => FileKind.Other,
            };
            return (kind, size);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Commits a file's or a folder's contents to the disk; false when it could not.</summary>
    public static bool Sync(SafeFileHandle handle) => fsync(handle) == 0;

    /// <summary>Opens a folder, syncs it (so a rename inside it survives a power cut) and closes it; false on failure.</summary>
    public static bool SyncFolder(string folder)
    {
        using var handle = OpenWithoutWaiting(folder, out _);
        return handle != null && Sync(handle);
    }

    /// <summary>Takes an exclusive lock on an open file or folder without waiting; false when another holder has it.</summary>
    public static bool TryLock(SafeFileHandle handle, out int error)
    {
        error = 0;
        if (flock(handle, LockExclusive | LockNoWait) == 0) return true;
        error = Marshal.GetLastPInvokeError();
        return false;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(SafeFileHandle fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(SafeFileHandle fd, int operation);

    // The runtime's own file status call: the same layout on every Unix the runtime supports (mode at byte 4, size at 16).
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    private static extern int FStat(SafeFileHandle fd, [Out] byte[] status);
}

/// <summary>The kinds of file the store tells apart.</summary>
internal enum FileKind
{
    Regular,
    Folder,
    Other,
}
