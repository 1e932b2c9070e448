/*
 * Draws PNG sheets for judging the art by eye and works out which frame pieces surround a board of
 * playable cells. ContactSheet renders the atlas sprites, PictureSheet the large pictures, and
 * PreviewBoard combines both in one sample board; each ends in ArtGenerator.WritePng. PreviewBoard
 * turns PreviewShape into a grid of flags, hands it to FrameLayout.Compute and draws the piece
 * names it gets back in list order. Grids are indexed [column, row], with rows running downwards.
 */
using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;

namespace Elementa.AssetGen.Art;

/// <summary>Review pictures for people: the contact sheet of the atlas and a board preview.</summary>
public static class Review
{
    /// <summary>Every sprite with its name. With <paramref name="maxWidth"/> the sheet is laid out to that width
    /// (sprites scaled down, names kept legible) instead of being drawn at full size.</summary>
    public static void ContactSheet(string file, int maxWidth = 0, string? only = null)
    {
        var defs = ArtGenerator.Sprites().Where(d => only == null || d.Name.StartsWith(only, StringComparison.Ordinal)).ToList();
        // cols is a divisor in the lines below, so the filter has to leave at least one sprite.
        // With fewer sprites than a full row there are only as many columns as sprites.
        int cols = Math.Min(maxWidth > 0 ? 14 : 12, defs.Count);
        int cell = maxWidth > 0 ? maxWidth / cols : 150;
        // At full size a cell of 150 gives box 138, label 150 / 9 = 16 and rowH 138 + 16 + 14 =
        // 168. With maxWidth 1400 and 14 columns, cell is 100, box 88 and label 11, the smallest
        // size allowed.
        int box = cell - 12, label = Math.Max(11, cell / 9), rowH = box + label + 14;
        int rows = (defs.Count + cols - 1) / cols;
        using var sheet = new SKBitmap(cols * cell, rows * rowH + 40);
        using (var c = new SKCanvas(sheet))
        {
            c.Clear(Hex(0x2A2E3A));
            using var font = new SKFont(SKTypeface.Default, label);
            using var text = Fill(Hex(0xF0F0F0));
            using var title = new SKFont(SKTypeface.Default, 22);
            c.DrawText($"Elementa atlas: {defs.Count} sprites", 12, 28, SKTextAlign.Left, title, text);
            using var back = Fill(Hex(0x4A4F60));
            for (int i = 0; i < defs.Count; i++)
            {
                int x = i % cols * cell, y = i / cols * rowH + 40;
                c.DrawRoundRect(new SKRect(x + 4, y + 4, x + cell - 4, y + box + 8), 6, 6, back);
                using var bmp = defs[i].Render();
                // The scale is capped at 1, so small sprites keep their true size and only larger
                // ones shrink. In a box of 138 a sprite 268 pixels wide gets 134 / 268 = 0.5.
                float s = MathF.Min(1f, MathF.Min((float)(box - 4) / bmp.Width, (float)(box - 4) / bmp.Height));
                float w = bmp.Width * s, h = bmp.Height * s;
                var dst = new SKRect(x + (cell - w) / 2, y + 6 + (box - h) / 2, x + (cell + w) / 2, y + 6 + (box + h) / 2);
                using var img = SKImage.FromBitmap(bmp);
                c.DrawImage(img, dst, new SKSamplingOptions(SKCubicResampler.Mitchell));
                string name = defs[i].Name;
                while (name.Length > 3 && font.MeasureText(name) > cell - 6) name = name[..^1];
                c.DrawText(name, x + 4, y + box + 10 + label, SKTextAlign.Left, font, text);
            }
        }
        if (maxWidth > 0)
        {
            // fewer colour levels keep the shareable copy small; the look is unchanged at this size
            var px = sheet.GetPixelSpan();
            // Rounds each byte to the nearest multiple of 8: 99 becomes 96, 100 becomes 104, and
            // 252 to 255 would reach 256, so Min holds them at 255. Alpha bytes pass through as
            // well, and an opaque 255 stays 255.
            for (int i = 0; i < px.Length; i++) px[i] = (byte)Math.Min(255, (px[i] + 4) & ~7);
        }
        ArtGenerator.WritePng(sheet, file);
    }

    static void Save(SKBitmap bmp, string file, int maxWidth)
    {
        if (maxWidth > 0 && bmp.Width > maxWidth)
        {
            float s = (float)maxWidth / bmp.Width;
            using var small = bmp.Resize(new SKImageInfo(maxWidth, (int)(bmp.Height * s)), new SKSamplingOptions(SKCubicResampler.Mitchell));
            ArtGenerator.WritePng(small, file);
            return;
        }
        ArtGenerator.WritePng(bmp, file);
    }

    /// <summary>Every large picture scaled down into one sheet.</summary>
    public static void PictureSheet(string file, string? only = null)
    {
        var pics = Pictures.All().Where(p => only == null || only.Split(',').Any(o => p.Name.StartsWith(o, StringComparison.Ordinal))).ToList();
        const int tw = 640, cols = 3;
        int rows = (pics.Count + cols - 1) / cols;
        var heights = pics.Select(p => (int)(tw * (float)p.H / p.W)).ToList();
        // The tallest picture at a width of 640 sets the height of all rows, up to 900. Max throws
        // on an empty list, so at least one picture has to match.
        int th = Math.Min(heights.Max(), 900);
        using var sheet = new SKBitmap(cols * tw, rows * (th + 24));
        using var c = new SKCanvas(sheet);
        c.Clear(Hex(0x202430));
        using var font = new SKFont(SKTypeface.Default, 16);
        using var text = Fill(Hex(0xF0F0F0));
        for (int i = 0; i < pics.Count; i++)
        {
            using var bmp = new SKBitmap(pics[i].W, pics[i].H);
            // The grey ground shows through where a picture leaves its canvas unpainted, as the
            // logo does around its letters.
            using (var pc = new SKCanvas(bmp)) { pc.Clear(Hex(0x505566)); pics[i].Draw(pc); }
            float s = MathF.Min((float)tw / bmp.Width, (float)th / bmp.Height);
            int x = i % cols * tw, y = i / cols * (th + 24);
            c.DrawBitmap(bmp, new SKRect(x, y, x + bmp.Width * s, y + bmp.Height * s), SKSamplingOptions.Default);
            c.DrawText(pics[i].Name, x + 6, y + th + 18, SKTextAlign.Left, font, text);
        }
        ArtGenerator.WritePng(sheet, file);
    }

    // An odd board: holes, a notch, an island column and a diagonal edge.
    static readonly string[] PreviewShape =
    {
        "..............",
        ".######..####.",
        ".######..####.",
        ".##..########.",
        ".##..########.",
        ".############.",
        ".#####.######.",
        "...###.####...",
        "...########...",
        ".....####.....",
        "..............",
    };

    /// <summary>Lays the frame out with the same rules the game's board uses, then draws tiles, frame layers,
    /// tokens and a few fixed pieces, so the seams between frame pieces can be inspected.</summary>
    public static void PreviewBoard(string file)
    {
        var defs = ArtGenerator.Sprites().ToDictionary(d => d.Name);
        var cache = new Dictionary<string, SKBitmap>();
        // Renders a sprite on first use and reuses it for later cells. The cache owns the bitmaps
        // until the end of the method, so callers must not dispose them; a name missing from the
        // atlas throws here.
        SKBitmap Get(string n) => cache.TryGetValue(n, out var b) ? b : cache[n] = defs[n].Render();
        int rows = PreviewShape.Length, cols = PreviewShape[0].Length;
        bool[,] vis = new bool[cols, rows];
        for (int r = 0; r < rows; r++) for (int c = 0; c < cols; c++) vis[c, r] = PreviewShape[r][c] == '#';
        // The shape keeps its outer ring empty because Compute returns pieces only for cells
        // inside the grid; a playable cell on the edge would have no cell beyond it to carry its
        // frame.
        var layers = FrameLayout.Compute(vis);
        const int S = 88;
        using var bmp = new SKBitmap(cols * S + 80, rows * S + 80);
        using (var c = new SKCanvas(bmp))
        {
            var bk = Pictures.All().FirstOrDefault(p => p.Name == "bk1");
            if (bk != null)
            {
                using var back = new SKBitmap(bk.W, bk.H);
                using (var bc = new SKCanvas(back)) bk.Draw(bc);
                c.DrawBitmap(back, new SKRect(0, 0, bmp.Width, bmp.Height), SKSamplingOptions.Default);
            }
            else c.Clear(Hex(0x6A8FD0));
            c.Translate(40, 40);
            var rnd = new Rand(7);
            for (int r = 0; r < rows; r++)
            for (int col = 0; col < cols; col++)
            {
                float x = col * S, y = r * S;
                if (vis[col, r]) c.DrawBitmap(Get("tile1"), x, y, SKSamplingOptions.Default);
                foreach (var name in layers[col, r]) c.DrawBitmap(Get(name), x, y, SKSamplingOptions.Default);
            }
            // Pieces go in a second pass, after the tiles and frame layers, so that no neighbour's
            // tile or frame covers them.
            for (int r = 0; r < rows; r++)
            for (int col = 0; col < cols; col++)
            {
                if (!vis[col, r]) continue;
                float x = col * S, y = r * S;
                int k = (int)(rnd.Next() % 8);
                string piece = (col, r) switch { (3, 5) => "stone1", (4, 5) => "stone2", (9, 3) => "gate", (10, 6) => "ice_obs_01", _ => $"token{k + 1:00}" };
                if ((col, r) == (7, 4)) c.DrawBitmap(Get("SpriteGold"), x, y, SKSamplingOptions.Default);
                if ((col, r) == (8, 4)) c.DrawBitmap(Get("SpriteMetal"), x, y, SKSamplingOptions.Default);
                if ((col, r) == (8, 4)) continue;
                c.DrawBitmap(Get(piece), x, y, SKSamplingOptions.Default);
                if (piece.StartsWith("token", StringComparison.Ordinal))
                {
                    // Token sprites are drawn without eyes, so an eye sprite is laid over them. A
                    // scale of 1 fits because S equals the 88 pixels of a token; for token 0 the
                    // centre is (37.2, 34.6) within the cell.
                    var e = Tokens.EyeCentre(k, 1f);
                    var eye = Get(rnd.Next() % 5 == 0 ? "eye1" : "eye0");
                    c.DrawBitmap(eye, x + e.X - eye.Width / 2f, y + e.Y - eye.Height / 2f, SKSamplingOptions.Default);
                    if ((col, r) == (11, 2)) c.DrawBitmap(Get("chain2"), x, y, SKSamplingOptions.Default);
                    if ((col, r) == (12, 2)) c.DrawBitmap(Get("chain1"), x, y, SKSamplingOptions.Default);
                    if ((col, r) == (11, 5)) c.DrawBitmap(Get("ForceField2"), x - 4, y - 4, SKSamplingOptions.Default);
                    if ((col, r) == (12, 5)) c.DrawBitmap(Get("ForceField1"), x - 4, y - 4, SKSamplingOptions.Default);
                }
            }
        }
        ArtGenerator.WritePng(bmp, file);
        // the same board at half size, about how it looks in a 1280 × 720 window
        Save(bmp, Path.ChangeExtension(file, null) + "_50.png", bmp.Width / 2);
        foreach (var b in cache.Values) b.Dispose();
    }
}

/// <summary>The frame layout rules of the game's board, on a plain grid of playable flags
/// (used by the preview and by the frame tests).</summary>
public static class FrameLayout
{
    /// <summary>
    /// Returns the frame pieces of each cell in drawing order. Only cells that are not playable get
    /// pieces, chosen by which of their neighbours are playable; playable cells get an empty list.
    /// </summary>
    public static List<string>[,] Compute(bool[,] visible)
    {
        int cols = visible.GetLength(0), rows = visible.GetLength(1);
        bool Open(int c, int r) => c < 0 || r < 0 || c >= cols || r >= rows || !visible[c, r];
        var b1 = new string[cols, rows]; var b2 = new string[cols, rows];
        for (int c = 0; c < cols; c++) for (int r = 0; r < rows; r++) { b1[c, r] = ""; b2[c, r] = ""; }
        for (int c = 0; c < cols; c++)
        for (int r = 0; r < rows; r++)
        {
            if (!Open(c, r)) continue;
            bool L = Open(c - 1, r), R = Open(c + 1, r), U = Open(c, r - 1), D = Open(c, r + 1);
            // True in L, R, U or D means that neighbour is open, so !L means a playable cell on
            // the left. Order matters, since later rules overwrite earlier ones: cell (6, 6) of
            // PreviewShape, open only below, gets b10, then b11, and ends as b15.
            if (!L && !D && R) b1[c, r] = "b12";
            if (L && !D && !R) b1[c, r] = "b13";
            if (!U && !R && D) b1[c, r] = "b10";
            if (!U && !L && D) b1[c, r] = "b11";
            if (!L && !D && !U && R) b1[c, r] = "b16";
            if (!R && !D && !U && L) b1[c, r] = "b17";
            if (!L && !D && !R && U) b1[c, r] = "b14";
            if (!L && !U && !R && D) b1[c, r] = "b15";
            if (!L && !R && !U && !D) b1[c, r] = "b9";
            // The rules above need playable neighbours both sideways and vertically, so they never
            // apply to the cells handled here. An open cell with playable ones above and below
            // needs two straight pieces, and the second goes into the b2 layer.
            if (L && R && !U) { b1[c, r] = "b1"; if (!D) b2[c, r] = "b2"; }
            else if (L && R && !D) b1[c, r] = "b2";
            else if (U && D && !L) { b1[c, r] = "b4"; if (!R) b2[c, r] = "b3"; }
            else if (U && D && !R && L) b1[c, r] = "b3";
        }
        bool Has(int c, int r, params string[] names) =>
            c >= 0 && r >= 0 && c < cols && r < rows && (names.Contains(b1[c, r]) || names.Contains(b2[c, r]));
        var result = new List<string>[cols, rows];
        for (int c = 0; c < cols; c++)
        for (int r = 0; r < rows; r++)
        {
            var l = new List<string>();
            if (b1[c, r] != "") l.Add(b1[c, r]);
            if (b2[c, r] != "") l.Add(b2[c, r]);
            if (!visible[c, r])
            {
                // Outer corners sit diagonally to a playable cell and are found from the pieces of
                // two neighbours. In PreviewShape (0, 1) has b3 and (1, 0) has b2, so (0, 0) gets
                // b5 for the playable cell (1, 1). The four tests are independent, so one cell can
                // carry several corners.
                if (Has(c, r + 1, "b3", "b13", "b14", "b17") && Has(c + 1, r, "b2", "b13", "b17")) l.Add("b5");
                if (Has(c + 1, r, "b1", "b10", "b17") && Has(c, r - 1, "b3", "b10", "b15")) l.Add("b6");
                if (Has(c - 1, r, "b1", "b11", "b16") && Has(c, r - 1, "b4", "b11", "b15")) l.Add("b7");
                if (Has(c, r + 1, "b4", "b12", "b14", "b17") && Has(c - 1, r, "b2", "b12", "b16")) l.Add("b8");
            }
            result[c, r] = l;
        }
        return result;
    }
}
