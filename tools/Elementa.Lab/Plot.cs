/*
 * Draws pass rates as a grouped bar chart on an offscreen surface and saves it as a PNG. The
 * single-series overload wraps its rows into a list of one, and the other does the drawing: grid
 * first, then bars and legend per bot, then the level labels. Bars are placed by row index, so the
 * series must list the same levels in the same order.
 */
using SkiaSharp;

namespace Elementa.Lab;

/// <summary>The pass-rate chart of a sweep: one bar per level, drawn offscreen with SkiaSharp.</summary>
internal static class Plot
{
    /// <summary>
    /// Indexed modulo the length, so a fifth bot would reuse the first colour.
    /// </summary>
    static readonly SKColor[] BotColours = { new(52, 120, 190), new(230, 150, 40), new(120, 120, 120), new(90, 170, 90) };

    /// <summary>
    /// The empty bot name marks a lone series, which is drawn without a legend.
    /// </summary>
    public static void PassRate(List<Sweep.LevelRow> rows, string path, string title)
        => PassRate(new List<(string, List<Sweep.LevelRow>)> { ("", rows) }, path, title);

    /// <summary>Grouped bars: one group per level, one bar per bot, with a legend when there are several bots.</summary>
    public static void PassRate(List<(string Bot, List<Sweep.LevelRow> Rows)> series, string path, string title)
    {
        // The first series alone fixes the number of slots and the level labels, so at least one
        // series is required.
        var rows = series[0].Rows;
        const int W = 900, H = 440, Left = 60, Right = 20, Top = 70, Bottom = 50;
        using var surface = SKSurface.Create(new SKImageInfo(W, H));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(250, 250, 247));
        // Uses the font beside the binaries when it is there, else the platform's default
        // typeface.
        var fontFile = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", "DejaVuSans.ttf");
        using var typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        using var font = new SKFont(typeface, 13);
        using var titleFont = new SKFont(typeface, 16);
        using var ink = new SKPaint { Color = new SKColor(40, 40, 40), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(210, 210, 205), StrokeWidth = 1, IsAntialias = true };

        float plotW = W - Left - Right, plotH = H - Top - Bottom;
        canvas.DrawText(title, W / 2f, 28, SKTextAlign.Center, titleFont, ink);
        for (int p = 0; p <= 100; p += 25)
        {
            // Canvas y grows downwards, hence 1 - p / 100. The plot is 320 high, so the 25 % line
            // lies at 70 + 320 * 0.75 = 310.
            float y = Top + plotH * (1 - p / 100f);
            canvas.DrawLine(Left, y, W - Right, y, grid);
            canvas.DrawText(p + " %", Left - 8, y + 4, SKTextAlign.Right, font, ink);
        }
        int n = Math.Max(1, rows.Count), k = series.Count;
        // Bars fill 80 % of a slot. With 10 levels and 2 bots a slot is 820 / 10 = 82 wide, the
        // group 65.6 and each bar 32.8.
        float slot = plotW / n, group = slot * 0.8f, bw = Math.Max(1.5f, group / k);
        // Keeps the labels to about 30 at most: 45 levels give a step of 2, so every second level
        // is named.
        int labelEvery = Math.Max(1, (int)Math.Ceiling(n / 30.0));
        for (int b = 0; b < k; b++)
        {
            using var paint = new SKPaint { Color = BotColours[b % BotColours.Length], IsAntialias = true };
            var list = series[b].Rows;
            for (int i = 0; i < list.Count && i < n; i++)
            {
                var r = list[i];
                float rate = r.Runs > 0 ? (float)r.Won / r.Runs : 0;
                float x = Left + slot * i + (slot - group) / 2 + b * bw;
                float h = plotH * rate;
                // A pass rate of 0 still gets a bar one pixel high, which tells a level that was
                // never won from an empty slot. Side-by-side bots lose one pixel of width as a
                // gap.
                canvas.DrawRect(x, Top + plotH - h, Math.Max(1f, bw - (k > 1 ? 1f : 0f)), Math.Max(1, h), paint);
            }
            if (k > 1 || series[b].Bot != "")
            {
                float lx = Left + 10 + b * 130, ly = Top - 14;
                canvas.DrawRect(lx, ly - 10, 12, 12, paint);
                canvas.DrawText(series[b].Bot + " bot", lx + 18, ly, SKTextAlign.Left, font, ink);
            }
        }
        for (int i = 0; i < n && i < rows.Count; i += labelEvery)
            canvas.DrawText(rows[i].Level.ToString(System.Globalization.CultureInfo.InvariantCulture), Left + slot * i + slot / 2, Top + plotH + 18, SKTextAlign.Center, font, ink);
        canvas.DrawText("level", Left + plotW / 2, H - 10, SKTextAlign.Center, font, ink);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The full path is taken first because a bare file name has no directory part of its own.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
