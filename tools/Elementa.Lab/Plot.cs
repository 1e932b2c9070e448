using SkiaSharp;

namespace Elementa.Lab;

/// <summary>The pass-rate chart of a sweep: one bar per level, drawn offscreen with SkiaSharp.</summary>
internal static class Plot
{
    public static void PassRate(List<Sweep.LevelRow> rows, string path, string title)
    {
        const int W = 900, H = 420, Left = 60, Right = 20, Top = 50, Bottom = 50;
        using var surface = SKSurface.Create(new SKImageInfo(W, H));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(250, 250, 247));
        var fontFile = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", "DejaVuSans.ttf");
        using var typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        using var font = new SKFont(typeface, 13);
        using var titleFont = new SKFont(typeface, 16);
        using var ink = new SKPaint { Color = new SKColor(40, 40, 40), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(210, 210, 205), StrokeWidth = 1, IsAntialias = true };
        using var bar = new SKPaint { Color = new SKColor(52, 120, 190), IsAntialias = true };
        using var low = new SKPaint { Color = new SKColor(210, 90, 60), IsAntialias = true };

        float plotW = W - Left - Right, plotH = H - Top - Bottom;
        canvas.DrawText(title, W / 2f, 28, SKTextAlign.Center, titleFont, ink);
        for (int p = 0; p <= 100; p += 25)
        {
            float y = Top + plotH * (1 - p / 100f);
            canvas.DrawLine(Left, y, W - Right, y, grid);
            canvas.DrawText(p + " %", Left - 8, y + 4, SKTextAlign.Right, font, ink);
        }
        int n = Math.Max(1, rows.Count);
        float slot = plotW / n, bw = Math.Max(2f, slot * 0.7f);
        int labelEvery = Math.Max(1, (int)Math.Ceiling(n / 30.0));
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            float rate = r.Runs > 0 ? (float)r.Won / r.Runs : 0;
            float x = Left + slot * i + (slot - bw) / 2;
            float h = plotH * rate;
            canvas.DrawRect(x, Top + plotH - h, bw, Math.Max(1, h), rate < 0.5f ? low : bar);
            if (i % labelEvery == 0)
                canvas.DrawText(r.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), x + bw / 2, Top + plotH + 18, SKTextAlign.Center, font, ink);
        }
        canvas.DrawText("level", Left + plotW / 2, H - 10, SKTextAlign.Center, font, ink);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
