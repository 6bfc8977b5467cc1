/*
 * Paints a balance table into an RGB byte buffer and returns it encoded as a PNG. Draw places the
 * title, legend, wave grid, loadout rows and campaign line from shared layout constants, while the
 * nested Canvas owns the pixels and turns rectangles and glyphs into bytes. Nothing is blended, so
 * later calls overwrite earlier ones: the paper fill has to come first, and the grid lines before
 * the bars.
 */
using System.Globalization;

namespace Rampart.Game.Balance;

/// <summary>
/// The balance table as a picture a designer reads at a glance: per loadout, one bar per pilot for the waves it cleared
/// (median of five, the wave-1 share written beside it), the price on the left; below, the campaign's runs to reach
/// each wave.
/// </summary>
public static class BalanceChart
{
    /// <summary>
    /// In pixels, except Scale, the size of one font dot. Three bars fit a row: 4 + 3 × 10 + 2 × 2
    /// = 38 of RowHeight's 40; a fourth would start in the next row.
    /// </summary>
    private const int Scale = 2, RowHeight = 40, BarHeight = 10, Left = 260, BarsWidth = 500, Top = 70;
    private static readonly (byte R, byte G, byte B) Paper = (250, 248, 242), Ink = (30, 30, 36), Faint = (205, 205, 200);
    /// <summary>
    /// Indexed by position in Pilots.All, so it needs at least as many entries as there are pilots.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] PilotColours = [(140, 140, 140), (235, 130, 30), (40, 110, 200)];

    public static byte[] Draw(BalanceTable table)
    {
        // Keeps the first loadout seen under each name, in table row order; that one supplies the
        // printed price.
        var loadouts = table.Rows.Select(r => r.Loadout).DistinctBy(l => l.Name).ToList();
        int width = Left + BarsWidth + 180;
        int height = Top + loadouts.Count * RowHeight + 80;
        var canvas = new Canvas(width, height);
        canvas.Fill(0, 0, width, height, Paper);
        canvas.Text(16, 14, "MEDIAN WAVES CLEARED, OF 5, PER LOADOUT AND PILOT", Ink);
        int legendX = 16;
        for (int p = 0; p < Pilots.All.Length; p++)
        {
            canvas.Fill(legendX, 42, 14, 14, PilotColours[p]);
            canvas.Text(legendX + 20, 42, Pilots.All[p], Ink);
            legendX += 140;
        }
        canvas.Text(legendX + 10, 42, "(WAVE 1 SHARE AT BAR END)", Ink);
        for (int wave = 0; wave <= 5; wave++)
        {
            int x = Left + wave * BarsWidth / 5;
            canvas.Fill(x, Top - 6, 1, loadouts.Count * RowHeight + 6, Faint);
            canvas.Text(x - 4, Top + loadouts.Count * RowHeight + 6, wave.ToString(CultureInfo.InvariantCulture), Ink);
        }
        for (int i = 0; i < loadouts.Count; i++)
        {
            int y = Top + i * RowHeight;
            canvas.Text(16, y + 12, loadouts[i].Name, Ink);
            canvas.Text(170, y + 12, loadouts[i].Price.ToString(CultureInfo.InvariantCulture), Ink);
            for (int p = 0; p < Pilots.All.Length; p++)
            {
                var row = table.Row(Pilots.All[p], loadouts[i].Name);
                if (row == null) continue;
                int barY = y + 4 + p * (BarHeight + 2);
                // A median of 2.5 gives 250 pixels, level with the grid's scale. Zero still draws
                // a 2-pixel stub, which tells it apart from a missing row, skipped above.
                int length = (int)Math.Round(row.WavesClearedMedian / 5.0 * BarsWidth);
                canvas.Fill(Left, barY, Math.Max(length, 2), BarHeight, PilotColours[p]);
                canvas.Text(Left + Math.Max(length, 2) + 6, barY + BarHeight / 2 - 3, row.Wave1Cleared.ToString("P0", CultureInfo.InvariantCulture).Replace(" ", ""), Ink, scale: 1);
            }
        }
        int campaignY = Top + loadouts.Count * RowHeight + 40;
        var runs = table.RunsToReach();
        var line = "CAMPAIGN, RUNS TO REACH WAVE:";
        // Entry 0 belongs to wave 1; a null entry prints as NEVER.
        for (int wave = 1; wave <= runs.Length; wave++)
            line += $"  {wave}={(runs[wave - 1] is { } r ? r.ToString("0.#", CultureInfo.InvariantCulture) : "NEVER")}";
        canvas.Text(16, campaignY, table.Campaigns.Count == 0 ? "CAMPAIGN: NOT PLAYED" : line, Ink);
        return PngFile.Encode(width, height, canvas.Pixels);
    }

    private sealed class Canvas(int width, int height)
    {
        public byte[] Pixels { get; } = new byte[width * height * 3];

        public void Fill(int x, int y, int w, int h, (byte R, byte G, byte B) colour)
        {
            // Clips to the picture, so callers may overshoot its edges: x = -5 with w = 10 paints
            // columns 0 to 4.
            for (int row = Math.Max(0, y); row < Math.Min(height, y + h); row++)
                for (int col = Math.Max(0, x); col < Math.Min(width, x + w); col++)
                {
                    int at = (row * width + col) * 3;
                    Pixels[at] = colour.R;
                    Pixels[at + 1] = colour.G;
                    Pixels[at + 2] = colour.B;
                }
        }

        /// <summary>
        /// The point is the text's top-left corner. Each character advances by the glyph width plus
        /// one blank column, and long text is cut at the edge, not wrapped.
        /// </summary>
        public void Text(int x, int y, string text, (byte R, byte G, byte B) colour, int scale = Scale)
        {
            foreach (char c in text)
            {
                for (int gy = 0; gy < PixelFont.Height; gy++)
                    for (int gx = 0; gx < PixelFont.Width; gx++)
                        if (PixelFont.Lit(c, gx, gy)) Fill(x + gx * scale, y + gy * scale, scale, scale, colour);
                x += (PixelFont.Width + 1) * scale;
            }
        }
    }
}
