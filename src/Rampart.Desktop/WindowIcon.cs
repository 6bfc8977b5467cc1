using Raylib_cs;

namespace Rampart.Desktop;

/// <summary>
/// The window's icon: the garage's car with its tower of blocks, as the game draws it (release/rampart-rover.png, made by
/// release/make-icon.sh), carried inside the executable so the window shows it wherever the game is started from.
/// </summary>
internal static class WindowIcon
{
    public const string ResourceName = "rampart-rover.png";

    /// <summary>The icon's PNG bytes, or null when the build carries none.</summary>
    public static byte[]? Png()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Gives the open window the icon; false (and nothing changed) when there is none or it cannot be read.</summary>
    public static bool Apply()
    {
        if (Png() is not { } png) return false;
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image)) return false;
        // The window takes an icon of 8-bit red, green, blue and alpha only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
        return true;
    }
}
