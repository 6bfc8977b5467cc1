using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rampart.Desktop.Audio;

/// <summary>
/// Keeps the system's sound library quiet on the player's console. On Linux the sound device is reached through ALSA,
/// whose default error handler prints a line to the terminal for every step of the device search that fails: on a
/// machine without a sound card, or with a sound server that is not running, that is dozens of lines before the game
/// can say, once, that it plays silently. ALSA's handler is swapped for one that drops them, before the device is
/// opened; what matters (no device) reaches the game anyway, as the failed open.
/// </summary>
/// <remarks>
/// Asking whether a device exists before opening it would not do: the search the library makes is the open itself
/// (servers, plugins, cards in the order the system's configuration gives), and a second search of our own would
/// still print the same lines. Where ALSA is not installed, or on another system, nothing is done.
/// </remarks>
internal static unsafe class SoundDeviceProbe
{
    private static bool _quieted;

    /// <summary>Swaps ALSA's error printer for a silent one, once for the process; true when it was done (now or before).</summary>
    public static bool QuietSoundLibrary()
    {
        if (_quieted) return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return false;
        // The library stays loaded: the sound device opens it again by the same name and shares the handler set here.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return false;
        var set = (delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        _quieted = set(&Silent) == 0;
        return _quieted;
    }

    /// <summary>ALSA's error handler: file, line, function, error number, format (and the format's arguments, left unread).</summary>
    [UnmanagedCallersOnly]
    private static void Silent(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
