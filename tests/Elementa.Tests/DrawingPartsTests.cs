/*
 * Tests font faces and text measuring, picture decoding and compression, the first texture page
 * and the held log by calling the classes directly. The input is either real fonts and generated
 * pictures or small pixel arrays made in place. Files are read from the Content folder beside the
 * test assembly, so they must be there when the tests run. Each test builds its own loader,
 * decoder or log, so their order does not matter. DecodeDxt1 turns compressed blocks back into
 * pixels so that the encoder can be judged by its result.
 */
using Elementa.Desktop;
using Elementa.Engine;

namespace Elementa.Tests;

/// <summary>The pieces the window's drawing rests on that need no graphics device: the glyph store's two faces in
/// one source, raster sizes, premultiplying decoded pictures, and the log held for a worker thread.</summary>
public class DrawingPartsTests
{
    static byte[] Font(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", file));

    /// <summary>
    /// One source serves two faces, told apart by size alone: 40 asks for the regular face, 40 +
    /// BoldSizeOffset for the bold one, also at 40 px. The glyph id is looked up once and passed
    /// with both sizes, so the source itself has to find the bold face's id for it.
    /// </summary>
    [Theory]
    [InlineData('W')]   // Latin, from DejaVu
    [InlineData('レ')]  // Japanese, from the fallback
    public void Sizes_past_the_bold_offset_draw_the_bold_face_with_its_own_glyph_ids(char ch)
    {
        var regular = Font("DejaVuSans.ttf");
        var bold = Font("DejaVuSans-Bold.ttf");
        var japanese = Font("NotoSansJP-Subset.otf");
        var loader = new FaceLoader(regular, bold, japanese, null);
        var latin = loader.Load(regular);
        var fallback = loader.Load(japanese);
        // GetGlyphId gives null for a character the face lacks, so W stays with the Latin source
        // and レ goes to the fallback.
        var source = latin.GetGlyphId(ch) != null ? latin : fallback;
        int id = source.GetGlyphId(ch)!.Value;

        source.GetGlyphMetrics(id, 40f, out int regularAdvance, out _, out _, out int rx1, out _);
        source.GetGlyphMetrics(id, 40f + Fonts.BoldSizeOffset, out int boldAdvance, out _, out _, out int bx1, out _);
        Assert.InRange(regularAdvance, 10, 60); // the size itself, not 1040 px
        Assert.InRange(boldAdvance, 10, 60);
        // Either measure will do, since a bolder glyph can reach further right within the same
        // advance.
        Assert.True(boldAdvance > regularAdvance || bx1 > rx1, "the bold face is wider than the regular one");

        // the same line metrics as a plain source of that face at that size
        source.GetMetricsForSize(40f + Fonts.BoldSizeOffset, out int ascent, out _, out int lineHeight);
        Assert.InRange(ascent, 20, 60);
        Assert.InRange(lineHeight, 30, 80);
    }

    [Fact]
    public void Japanese_lines_get_the_room_their_larger_glyphs_take()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts");
        var fonts = new Fonts(dir);
        Assert.Equal((1f, 0f), fonts.LineBox("New player", Fonts.Regular));
        var (height, drop) = fonts.LineBox("あたらしい プレイヤー", Fonts.Bold);
        // The ratio gives back the Latin ascent's share of the line: a height of 1.3 with a share
        // of 0.8 means a drop of 0.24, and 0.24 / 0.3 = 0.8.
        Assert.InRange(height, 1.1f, 1.6f);
        // the baseline goes down by the extra ascent: (scale − 1) × the Latin ascent's share of the line
        Assert.InRange(drop / (height - 1f), 0.6f, 0.95f);
        // Without any font files the box falls back to the plain line, even for Japanese text.
        Assert.Equal((1f, 0f), new Fonts(Path.Combine(dir, "missing")).LineBox("あ", Fonts.Regular));
    }

    [Theory]
    [InlineData(30f, "Regular")]
    [InlineData(40f, "Bold")]
    public void Every_gap_between_two_words_is_one_space_wide(float size, string face)
    {
        // a paragraph measured first fills the store's kerning table, as the layout of a dialog's text does
        const string text = "Elementa is a game you play on this computer. Your profiles, progress and settings are saved "
            + "only in a folder on this computer and are never sent anywhere. The game shows no ads, collects no personal "
            + "data and does not track what you do. It opens a web page only when you click a link.";
        var measurer = new FontTextMeasurer(new Fonts(Path.Combine(AppContext.BaseDirectory, "Content", "Fonts")));
        // This has to run before the widths below are taken, or they would be measured with the
        // kerning table still empty.
        Assert.True(measurer.Measure(text, face, size).X > 0f);

        var words = text.Split(' ');
        // The width of a space is what remains of "a a" without its two letters. At size 30 it
        // must lie between 6 and 15 px.
        float space = measurer.Measure("a a", face, size).X - 2 * measurer.Measure("a", face, size).X;
        Assert.InRange(space, size * 0.2f, size * 0.5f);
        var odd = new List<string>();
        for (int i = 0; i + 1 < words.Length; i++)
        {
            // Both words are measured alone and taken off the pair, so a wrong kerning entry next
            // to the space shows up as a gap of another width. Odd gaps are collected, so that one
            // failure lists them all.
            float gap = measurer.Measure(words[i] + " " + words[i + 1], face, size).X
                - measurer.Measure(words[i], face, size).X - measurer.Measure(words[i + 1], face, size).X;
            if (MathF.Abs(gap - space) > 1.5f) odd.Add($"'{words[i]} {words[i + 1]}' {gap:0.0} px");
        }
        Assert.True(odd.Count == 0, $"a space is {space:0.0} px, but: " + string.Join(", ", odd));
    }

    [Fact]
    public void A_face_that_is_missing_is_stood_in_for_by_the_other()
    {
        var regular = Font("DejaVuSans.ttf");
        // Only the regular face is given, so the bold size must yield the regular advance at 30
        // px, not fail.
        var loader = new FaceLoader(regular, null, null, null);
        var source = loader.Load(regular);
        int id = source.GetGlyphId('A')!.Value;
        source.GetGlyphMetrics(id, 30f, out int a, out _, out _, out _, out _);
        source.GetGlyphMetrics(id, 30f + Fonts.BoldSizeOffset, out int b, out _, out _, out _, out _);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Raster_sizes_are_exact_for_small_text_and_few_for_large_text()
    {
        for (float px = 4f; px <= Fonts.ExactUpTo; px++) Assert.Equal(px, Fonts.RasterSize(px));
        var sizes = new HashSet<float>();
        // Steps of 0.25 are exact in a float, so the loop does not drift. It tries 1009 sizes,
        // which must fall onto 60 raster sizes at most.
        for (float px = 4f; px <= 256f; px += 0.25f)
        {
            float raster = Fonts.RasterSize(px);
            sizes.Add(raster);
            // past the exact sizes: drawn at most 9 % smaller, never enlarged
            if (px > Fonts.ExactUpTo) Assert.InRange(px / raster, 0.91f, 1.0001f);
        }
        // a text growing from nothing to 256 px passes through the 21 exact sizes and the ladder's steps only
        Assert.InRange(sizes.Count, 21, 60);
        // the list the glyph warm-up walks is exactly those sizes, smallest first, each its own raster size
        var listed = Fonts.RasterSizes.ToArray();
        Assert.Equal(sizes.Order(), listed);
        // If rounding moved a listed size, the warm-up would prepare glyphs at a size that drawing
        // never asks for.
        Assert.All(listed, r => Assert.Equal(r, Fonts.RasterSize(r)));
    }

    // RGBA in, premultiplied RGBA out, and whether every pixel is opaque.
    [Theory]
    [InlineData(new byte[] { 200, 100, 50, 255 }, new byte[] { 200, 100, 50, 255 }, true)]
    [InlineData(new byte[] { 255, 255, 255, 128 }, new byte[] { 128, 128, 128, 128 }, false)]
    [InlineData(new byte[] { 90, 60, 30, 0, 10, 20, 30, 255 }, new byte[] { 0, 0, 0, 0, 10, 20, 30, 255 }, false)]
    public void Decoded_pixels_are_premultiplied_and_opacity_is_known(byte[] rgba, byte[] expected, bool opaque)
    {
        // Premultiply writes into the array it is given, so it gets a copy of the test data.
        var pixels = (byte[])rgba.Clone();
        // The result is true only when each alpha is 255; in the third case one clear pixel is
        // enough to make it false.
        Assert.Equal(opaque, PictureDecoder.Premultiply(pixels));
        Assert.Equal(expected, pixels);
    }

    /// <summary>Decodes DXT1 blocks the way the graphics driver does (four-colour blocks only).</summary>
    static byte[] DecodeDxt1(byte[] blocks, int width, int height)
    {
        // Width and height must be multiples of 4, since whole 4 × 4 blocks are written. A block
        // takes 8 bytes: two 5-6-5 colours, low byte first, then sixteen 2-bit indexes, row by row
        // from the lowest bits.
        var rgb = new byte[width * height * 3];
        // Four palette colours of three channels each: the two stored ends, then the two mixed
        // from them.
        Span<int> pal = stackalloc int[12];
        int o = 0;
        for (int by = 0; by < height; by += 4)
            for (int bx = 0; bx < width; bx += 4, o += 8)
            {
                ushort c0 = (ushort)(blocks[o] | blocks[o + 1] << 8), c1 = (ushort)(blocks[o + 2] | blocks[o + 3] << 8);
                // In DXT1 the order of the two colours selects the mode: only a first colour
                // greater than the second gives four colours. Equal ones are let through because
                // they are handled as a flat block below.
                Assert.True(c0 >= c1, "four-colour blocks only (no transparent black)");
                Dxt1Encoder.From565(c0, pal[..3]);
                Dxt1Encoder.From565(c1, pal.Slice(3, 3));
                for (int k = 0; k < 3; k++)
                {
                    // The + 1 rounds to the nearest whole number: ends of 90 and 30 give 211 / 3 =
                    // 70 here and 151 / 3 = 50 on the next line.
                    pal[6 + k] = (2 * pal[k] + pal[3 + k] + 1) / 3;
                    pal[9 + k] = (pal[k] + 2 * pal[3 + k] + 1) / 3;
                }
                uint bits = (uint)(blocks[o + 4] | blocks[o + 5] << 8 | blocks[o + 6] << 16 | blocks[o + 7] << 24);
                for (int i = 0; i < 16; i++)
                {
                    // Equal ends mean a single colour, so the index bits are not read.
                    int c = c0 == c1 ? 0 : (int)(bits >> (i * 2) & 3);
                    // Index i counts along the rows of the block: i = 6 is row 1, column 2, so in
                    // the block at (8, 4) it is pixel (10, 5).
                    int p = ((by + i / 4) * width + bx + i % 4) * 3;
                    for (int k = 0; k < 3; k++) rgb[p + k] = (byte)pal[c * 3 + k];
                }
            }
        return rgb;
    }

    [Fact]
    public void Large_opaque_pictures_compress_to_dxt1_close_to_the_original()
    {
        // a sky-like gradient with a sharp-edged disc in it, 64 × 32
        const int w = 64, h = 32;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The disc has a radius of 8 around (40, 12). Outside it the channels peak at 123,
                // 182 and 230, so no byte overflows.
                bool sun = (x - 40) * (x - 40) + (y - 12) * (y - 12) < 64;
                rgba[i] = (byte)(sun ? 250 : 60 + x);
                rgba[i + 1] = (byte)(sun ? 230 : 120 + y * 2);
                rgba[i + 2] = (byte)(sun ? 120 : 230 - y);
                rgba[i + 3] = 255;
            }
        var blocks = Dxt1Encoder.Encode(rgba, w, h);
        Assert.Equal(w * h / 2, blocks.Length); // 4 bits a pixel
        var back = DecodeDxt1(blocks, w, h);
        long error = 0;
        int worst = 0;
        for (int p = 0; p < w * h; p++)
            for (int k = 0; k < 3; k++)
            {
                // The decoded picture has three bytes a pixel and the source four, hence the
                // different strides.
                int d = Math.Abs(back[p * 3 + k] - rgba[p * 4 + k]);
                error += d;
                worst = Math.Max(worst, d);
            }
        // The mean catches a general loss of quality, the worst value a single bad block, most
        // likely on the edge of the disc where one palette must serve two very different colours.
        Assert.True(error / (w * h * 3.0) < 4.0, "mean error " + error / (w * h * 3.0));
        Assert.True(worst < 48, "worst channel error " + worst);

        // a flat block is its own colour, to the 5-6-5 step
        var flat = Dxt1Encoder.Encode(Enumerable.Repeat(new byte[] { 100, 150, 200, 255 }, 16).SelectMany(b => b).ToArray(), 4, 4);
        var one = DecodeDxt1(flat, 4, 4);
        // Five bits give steps of about 8 for red and blue, six bits about 4 for green, so 4
        // either way leaves room for rounding.
        Assert.InRange(one[0], 96, 104);
        Assert.InRange(one[1], 146, 154);
        Assert.InRange(one[2], 196, 204);
    }

    [Fact]
    public void A_picture_decoded_ahead_is_the_one_handed_over_and_a_broken_file_still_throws_when_taken()
    {
        var dir = Directory.CreateTempSubdirectory("elementa-decode-");
        try
        {
            var good = Path.Combine(AppContext.BaseDirectory, "Content", "Generated", "Icons", "icon-64.png");
            var broken = Path.Combine(dir.FullName, "broken.png");
            // The file begins like a PNG and then breaks off, so it can be read but not decoded.
            File.WriteAllBytes(broken, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
            var decoder = new PictureDecoder();
            decoder.Prefetch(good);
            // The failure must not surface here; it is kept until Take asks for this picture.
            decoder.Prefetch(broken);
            var pixels = decoder.Take(good);
            Assert.Equal((64, 64, 64 * 64 * 4), (pixels.Width, pixels.Height, pixels.Rgba.Length));
            Assert.ThrowsAny<Exception>(() => decoder.Take(broken));
            // Taking a picture removes it from the pending ones even when Take throws.
            Assert.Equal(0, decoder.Pending);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Once_the_blocks_are_known_to_do_a_compressed_picture_drops_its_pixels_and_the_others_keep_theirs()
    {
        var backdrop = Path.Combine(AppContext.BaseDirectory, "Content", "Generated", "Pictures", "bk1.png"); // large, opaque
        var icon = Path.Combine(AppContext.BaseDirectory, "Content", "Generated", "Icons", "icon-64.png");  // small
        var decoder = new PictureDecoder();
        var kept = decoder.Take(backdrop);
        Assert.True(kept.Dxt1 != null && kept.Rgba.Length == kept.Width * kept.Height * 4, "until told, both are kept");

        // Set before the next Prefetch, because it decides what a decoded picture keeps.
        decoder.KeepCompressedPixels = false;
        decoder.Prefetch(backdrop);
        var ahead = decoder.Take(backdrop);
        Assert.Equal(kept.Dxt1, ahead.Dxt1);
        Assert.Empty(ahead.Rgba);
        Assert.Empty(decoder.Take(backdrop).Rgba); // decoded when taken, the same
        // The small icon has no compressed blocks, so its pixels are the only copy and must stay.
        Assert.Equal(64 * 64 * 4, decoder.Take(icon).Rgba.Length);
    }

    /// <summary>A page <paramref name="height"/> rows high whose sprites fill the rows above <paramref name="spriteRows"/>.</summary>
    [Theory]
    [InlineData(64, 10)]    // room below the sprites: the page is built in the decoded pixels
    [InlineData(16, 16)]    // sprites to the bottom: a taller page is made and the sprites copied into it
    [InlineData(32, 0)]     // no sprites at all
    public void The_first_page_keeps_its_sprites_then_a_white_square_then_cleared_glyph_rows(int height, int spriteRows)
    {
        const int w = 8;
        var rgba = new byte[w * height * 4];
        // The values run from 1 to 251 and are never 0, so a sprite byte cannot pass for a cleared
        // one. As the pattern does not repeat with the 32-byte row, a shifted row shows as well.
        for (int i = 0; i < w * spriteRows * 4; i++) rgba[i] = (byte)(i % 251 + 1);
        // The page may be built in the very array passed in, so the comparison needs its own copy.
        var original = (byte[])rgba.Clone();
        var page = TextureStore.FirstPagePixels(new PictureDecoder.Pixels(w, height, rgba, false), out int whiteAt, out int used);

        // The square starts two rows below the sprites, but no lower than the old page's end: the
        // cases give 12, 16 and 2.
        Assert.Equal(Math.Min(spriteRows + 2, height), whiteAt);
        Assert.True(page.Length >= (used + TextureStore.GlyphRows) * w * 4, "the page is shorter than the texture");
        Assert.Equal(original.AsSpan(0, w * spriteRows * 4).ToArray(), page.AsSpan(0, w * spriteRows * 4).ToArray());
        for (int y = spriteRows; y < used + TextureStore.GlyphRows; y++)
            for (int x = 0; x < w; x++)
            {
                // The white square is 4 × 4 pixels at the left edge; every other pixel from the
                // sprites down to the last glyph row must be fully clear.
                bool white = y >= whiteAt && y < whiteAt + 4 && x < 4;
                Assert.True(page.AsSpan((y * w + x) * 4, 4).SequenceEqual(white ? new byte[] { 255, 255, 255, 255 } : new byte[4]),
                    $"pixel ({x}, {y}) should be {(white ? "white" : "clear")}");
            }
    }

    [Fact]
    public void A_deferred_log_hands_over_its_lines_in_order_then_passes_them_straight_on()
    {
        var held = new DeferredLog();
        held.Info("one");
        held.Warning("two");
        var log = new MemoryLog();
        // Attach passes on the two held lines first, so "three" lands behind them. The levels must
        // survive the wait as well as the texts.
        held.Attach(log);
        held.Error("three");
        Assert.Equal(new[] { "one", "two", "three" }, log.Entries.Select(e => e.Message));
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }, log.Entries.Select(e => e.Level));
    }
}
