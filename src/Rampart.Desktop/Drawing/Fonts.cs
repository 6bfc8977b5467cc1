/*
 * Loads a regular and a bold font when constructed and holds them until disposal. Each weight goes
 * through its own list of paths, and the first file that yields a usable font wins. Two flags
 * record which fonts came from a file, since only those may be unloaded. The window must already
 * be open, because loading a font puts its glyph texture on the card.
 */
using Raylib_cs;

namespace Rampart.Desktop.Drawing;

/// <summary>The interface's two fonts, regular and bold, from a TrueType file found on the system; the library's own font otherwise.</summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Glyph height the fonts are rasterised at, in pixels; text is scaled from it.</summary>
    public const int BaseSize = 64;

    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    /// <summary>
    /// True only when the font was loaded from a file here; the library's built-in font is never
    /// this class's to unload.
    /// </summary>
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public Fonts(Action<string> log)
    {
        var codepoints = Codepoints();
        (Regular, _ownsRegular) = Load(RegularCandidates, codepoints, log, "regular");
        (Bold, _ownsBold) = Load(BoldCandidates, codepoints, log, "bold");
        // Without a bold file, bold text borrows the regular font. _ownsBold stays false, so
        // Dispose unloads the shared font once, not twice.
        if (!_ownsBold && _ownsRegular) Bold = Regular;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    private static (Font, bool) Load(string[] candidates, int[] codepoints, Action<string> log, string kind)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            // A file that exists may still give no texture or no glyphs; the next candidate is
            // tried then.
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            // Text is drawn at other sizes than BaseSize, so the glyph texture is smoothed when
            // scaled.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return (font, true);
        }
        log($"no TrueType {kind} font found on this system; the interface uses the built-in font");
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>Printable Latin letters and the few signs the interface uses (× — … • ← → ↑ ↓ ✓).</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Starts at 160 because 127 to 159 are control codes with nothing to draw.
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2026, 0x2022, 0x00D7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x20AC });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold) Raylib.UnloadFont(Bold);
    }
}
