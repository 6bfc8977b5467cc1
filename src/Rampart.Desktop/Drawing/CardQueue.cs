using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// Hands what has been drawn so far to the card without waiting for it (the graphics library's flush). A card starts on
/// the work it was handed while the frame goes on being prepared; a software renderer's threads do too, and without a
/// flush they would start only when the frame is shown, while the game's own thread prepares everything alone. Where no
/// flush can be found, sending does nothing: the frame is drawn the same, only with less overlap.
/// </summary>
internal static unsafe class CardQueue
{
    private const int GlRenderer = 0x1F01;

    private static readonly IntPtr Library = LoadWindowLibrary();
    private static readonly delegate* unmanaged<void> Flush = Find();

    /// <summary>Whether the picture is drawn by a software renderer, which gains from being handed work in pieces.</summary>
    public static readonly bool Software = IsSoftware();

    /// <summary>Sends the drawing so far to the card (the window library's own batch with it); returns at once.</summary>
    public static void Send()
    {
        Rlgl.DrawRenderBatchActive();
        if (Flush != null) Flush();
    }

    private static IntPtr LoadWindowLibrary() =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) ? library : IntPtr.Zero;

    /// <summary>
    /// An entry point as the window library loaded it: it keeps the graphics functions in pointers of its own, which
    /// point into the context it draws with.
    /// </summary>
    internal static IntPtr Loaded(string name)
    {
        if (Library == IntPtr.Zero || !NativeLibrary.TryGetExport(Library, "glad_" + name, out var slot) || slot == IntPtr.Zero) return IntPtr.Zero;
        return *(IntPtr*)slot;
    }

    private static delegate* unmanaged<void> Find()
    {
        var flush = Loaded("glFlush");
        if (flush != IntPtr.Zero) return (delegate* unmanaged<void>)flush;
        string system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var entry))
            return (delegate* unmanaged<void>)entry;
        return null;
    }

    private static bool IsSoftware()
    {
        var getString = (delegate* unmanaged<int, byte*>)Loaded("glGetString");
        if (getString == null) return false;
        var name = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer)) ?? "";
        foreach (var soft in new[] { "llvmpipe", "softpipe", "swrast", "SwiftShader", "Software" })
            if (name.Contains(soft, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
