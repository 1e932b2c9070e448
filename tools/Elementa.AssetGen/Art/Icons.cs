using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;

namespace Elementa.AssetGen.Art;

/// <summary>
/// The game's application icon: the logo's four element emblems on a rounded night-blue tile, written as PNGs at
/// the sizes the desktops ask for, plus a Windows <c>icon.ico</c> and a macOS <c>icon.icns</c> (both simply wrap
/// PNG images, which every current version of either system reads).
/// </summary>
public static class Icons
{
    /// <summary>Square sizes written as <c>Icons/icon-N.png</c>.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    public static void Run(string outDir)
    {
        var dir = Path.Combine(outDir, "Icons");
        Directory.CreateDirectory(dir);
        var png = new Dictionary<int, byte[]>();
        foreach (int size in Sizes.Append(1024))
        {
            using var bmp = Render(size);
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            png[size] = data.ToArray();
            if (size <= 512) File.WriteAllBytes(Path.Combine(dir, $"icon-{size}.png"), png[size]);
        }
        File.WriteAllBytes(Path.Combine(dir, "icon.ico"), Ico(new[] { 16, 24, 32, 48, 64, 256 }.Select(s => (s, png[s]))));
        // icns chunk types for PNG data: ic07 128, ic08 256, ic09 512, ic10 1024 (512@2x).
        File.WriteAllBytes(Path.Combine(dir, "icon.icns"),
            Icns(new[] { ("ic07", png[128]), ("ic08", png[256]), ("ic09", png[512]), ("ic10", png[1024]) }));
    }

    /// <summary>Draws the icon at <paramref name="size"/> pixels square.</summary>
    public static SKBitmap Render(int size)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        c.Scale(size / 256f);
        // The tile: rounded, a deep violet-to-night gradient with a thin gold rim, as on the logo.
        using var tile = RoundRect(8, 8, 248, 248, 52);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 248),
            new[] { Hex(0x4A3A8A), Hex(0x1C1840) }, null, SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(tile, fill);
        using var rim = Stroke(Hex(0xF0C878), size < 48 ? 10f : 6f);
        c.DrawPath(tile, rim);
        // The four emblems in a 2 × 2 grid; at the smallest sizes they grow to stay recognisable.
        float scale = size < 48 ? 0.86f : 0.74f;
        float cell = 128 * scale, gap = size < 48 ? 2f : 10f;
        float left = 128 - cell - gap / 2, top = 128 - cell - gap / 2;
        for (int i = 0; i < 4; i++)
        {
            float x = left + (i % 2) * (cell + gap), y = top + (i / 2) * (cell + gap);
            if (size >= 48) Glow(c, x + cell / 2, y + cell / 2, cell * 0.62f, Effects.Elements[i].Main, 0.35f);
            c.Save();
            c.Translate(x, y);
            Effects.PowerIcon(c, i, scale);
            c.Restore();
        }
        return bmp;
    }

    static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, data) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(data.Length); w.Write(offset);
            offset += data.Length;
        }
        foreach (var (_, data) in list) w.Write(data);
        return ms.ToArray();
    }

    static byte[] Icns(IEnumerable<(string Type, byte[] Png)> chunks)
    {
        var list = chunks.ToList();
        using var ms = new MemoryStream();
        void BigEndian(int v) { ms.WriteByte((byte)(v >> 24)); ms.WriteByte((byte)(v >> 16)); ms.WriteByte((byte)(v >> 8)); ms.WriteByte((byte)v); }
        ms.Write("icns"u8);
        BigEndian(8 + list.Sum(l => 8 + l.Png.Length));
        foreach (var (type, data) in list)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BigEndian(8 + data.Length);
            ms.Write(data);
        }
        return ms.ToArray();
    }
}
