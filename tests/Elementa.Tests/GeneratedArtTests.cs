/*
 * Tests the sprite atlas, the map picture and the frame pieces in two ways. Some tests read the
 * files the build left in Content/Generated and check the JSON against the pixels or the picture
 * files; the others call ArtGenerator, FrameLayout and AtlasPacker directly and need no built
 * files. The last test joins the two by running the generator again and comparing its output with
 * the built files byte for byte. Positions are whole pixels with y growing downwards, and
 * AtlasPacker.Padding is the margin that both the atlas and the packer checks measure with.
 */
using System.Text.Json;
using Elementa.AssetGen.Art;
using SkiaSharp;

namespace Elementa.Tests;

/// <summary>Checks the art the build generates into Content/Generated beside the test binaries.</summary>
public class GeneratedArtTests
{
    static string Generated => Path.Combine(AppContext.BaseDirectory, "Content", "Generated");

    static JsonElement Atlas()
    {
        var path = Path.Combine(Generated, "atlas.json");
        Assert.True(File.Exists(path), $"the build did not generate {path}");
        // The JsonDocument is deliberately left undisposed: its elements read from the document's
        // memory and throw once it is disposed, and callers go on using them.
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement;
    }

    [Fact]
    public void Atlas_holds_every_promised_sprite_inside_its_page_without_overlaps()
    {
        var atlas = Atlas();
        var sprites = atlas.GetProperty("sprites");
        // The names are gathered first, so that one failure lists them all instead of stopping at
        // the first.
        var missing = SpriteNames.All.Where(n => !sprites.TryGetProperty(n, out _)).ToList();
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join(", ", missing));

        int pages = atlas.GetProperty("pages").GetArrayLength();
        var rects = new List<(string Name, int Page, SKRectI R)>();
        foreach (var s in sprites.EnumerateObject())
        {
            var v = s.Value;
            int page = v.GetProperty("page").GetInt32();
            var r = SKRectI.Create(v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(),
                v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32());
            Assert.InRange(page, 0, pages - 1);
            Assert.True(r.Left >= AtlasPacker.Padding && r.Top >= AtlasPacker.Padding
                && r.Right <= ArtGenerator.PageSize - AtlasPacker.Padding && r.Bottom <= ArtGenerator.PageSize - AtlasPacker.Padding,
                $"{s.Name} {r} leaves no padding inside the page");
            Assert.InRange(v.GetProperty("px").GetDouble(), 0, 1);
            Assert.InRange(v.GetProperty("py").GetDouble(), 0, 1);
            Assert.True(v.GetProperty("ppu").GetDouble() > 0);
            rects.Add((s.Name, page, r));
        }
        // Each pair is compared once, after the loop above has checked every rectangle against its
        // page.
        for (int i = 0; i < rects.Count; i++)
        for (int j = i + 1; j < rects.Count; j++)
        {
            if (rects[i].Page != rects[j].Page) continue;
            bool alias = SpriteNames.Aliases.ContainsKey(rects[i].Name) || SpriteNames.Aliases.ContainsKey(rects[j].Name);
            // An alias may name the very same rectangle as another sprite. If the rectangles
            // differ at all, the pair still goes through the overlap check below.
            if (alias && rects[i].R == rects[j].R) continue;
            // SKRectI is a struct, so Inflate widens this copy and leaves the list as it was for
            // later pairs.
            var a = rects[i].R; a.Inflate(AtlasPacker.Padding, AtlasPacker.Padding);
            Assert.False(a.IntersectsWith(rects[j].R), $"{rects[i].Name} and {rects[j].Name} overlap or share padding");
        }
    }

    /// <summary>
    /// Each row pairs a sprite with the name of a Palette field. The sprite's middle pixel is read
    /// from its atlas page and must match that field's colour, so a change to the palette or to the
    /// drawing has to be made in both.
    /// </summary>
    [Theory]
    [InlineData("ui_button", "ButtonGreen")]
    [InlineData("ui_button_blue", "ButtonBlue")]
    [InlineData("ui_button_red", "ButtonRed")]
    [InlineData("ui_panel", "LightPanel")]
    [InlineData("ui_panel_dark", "DarkPanel")]
    public void The_interface_sprites_are_drawn_in_the_kits_palette(string sprite, string paletteColour)
    {
        // where a label sits: the middle of the sprite; the kit's contrast figures hold only if the art matches
        var v = Atlas().GetProperty("sprites").GetProperty(sprite);
        using var page = SKBitmap.Decode(Path.Combine(Generated, "atlas_" + v.GetProperty("page").GetInt32() + ".png"));
        // The JSON gives the sprite's corner on the page, so half its size is added: x 100 and w
        // 60 sample column 130.
        var px = page.GetPixel(v.GetProperty("x").GetInt32() + v.GetProperty("w").GetInt32() / 2,
            v.GetProperty("y").GetInt32() + v.GetProperty("h").GetInt32() / 2);
        // The field is found by name at run time and must be public and static; renaming it breaks
        // this test when it runs, not when it compiles.
        var want = (Elementa.Engine.Color)typeof(Elementa.Game.Palette).GetField(paletteColour)!.GetValue(null)!;
        var got = new Elementa.Engine.Color(px.Red / 255f, px.Green / 255f, px.Blue / 255f);
        // A channel may be off by just under 0.06, about 15 of 255 steps, which leaves room for
        // light shading.
        Assert.True(Math.Abs(got.R - want.R) < 0.06 && Math.Abs(got.G - want.G) < 0.06 && Math.Abs(got.B - want.B) < 0.06,
            $"{sprite} is {px} in its middle, the palette's {paletteColour} is {want.R:0.00} {want.G:0.00} {want.B:0.00}");
    }

    /// <summary>
    /// The pixel just outside each side of a sprite must equal the edge pixel beside it. Filtered
    /// drawing blends neighbouring pixels, so without the repeated edge a sprite's border would mix
    /// with whatever lies in the padding.
    /// </summary>
    [Fact]
    public void Sprite_edges_are_extruded_into_the_padding()
    {
        var atlas = Atlas();
        using var page = SKBitmap.Decode(Path.Combine(Generated, "atlas_0.png"));
        foreach (var s in atlas.GetProperty("sprites").EnumerateObject())
        {
            var v = s.Value;
            // Only page 0 is decoded, so coordinates that belong to another page would read
            // unrelated pixels.
            if (v.GetProperty("page").GetInt32() != 0) continue;
            int x = v.GetProperty("x").GetInt32(), y = v.GetProperty("y").GetInt32();
            int w = v.GetProperty("w").GetInt32(), h = v.GetProperty("h").GetInt32();
            // Each entry holds an edge pixel and its outer neighbour, at the middle of the left,
            // right, top and bottom sides. With x 10 and w 20 the right-hand pair is columns 29
            // and 30.
            foreach (var (ex, ey, ox, oy) in new[] { (x, y + h / 2, x - 1, y + h / 2), (x + w - 1, y + h / 2, x + w, y + h / 2),
                         (x + w / 2, y, x + w / 2, y - 1), (x + w / 2, y + h - 1, x + w / 2, y + h) })
                Assert.True(page.GetPixel(ex, ey) == page.GetPixel(ox, oy), $"{s.Name}: padding at ({ox},{oy}) does not repeat the edge");
        }
    }

    // Boards with holes, notches, one-cell islands, diagonal touches and cells on the grid's border.
    public static TheoryData<string> Shapes => new()
    {
        "......|.####.|.#..#.|.####.|......",
        "#.#.#|.#.#.|#.#.#",
        "..........|.##....##.|.########.|...#..#...|.########.|..........",
        "##|##",
        ".......|.#####.|.#.#.#.|.#####.|...#...|.......",
    };

    /// <summary>Lays frame pieces out with the board's rules and checks that wherever two non-playable cells
    /// meet, the pixels on both sides of the seam agree, so the frame shows no breaks or steps.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Frame_pieces_meet_without_seams(string shape)
    {
        // Rows are split at the bars and '#' marks a playable cell. Every row must be as long as
        // the first, which sets the column count.
        var lines = shape.Split('|');
        int cols = lines[0].Length, rows = lines.Length;
        var vis = new bool[cols, rows];
        for (int r = 0; r < rows; r++) for (int c = 0; c < cols; c++) vis[c, r] = lines[r][c] == '#';
        var layout = FrameLayout.Compute(vis);
        // ToDictionary throws on a repeated key, so sprite names must be unique.
        var defs = ArtGenerator.Sprites().ToDictionary(d => d.Name);
        var cache = new Dictionary<string, SKBitmap>();
        // Cell pitch in pixels. Pieces are drawn unscaled at multiples of it, so it has to match
        // the size they are made for, or the seams would be looked for in the wrong place.
        const int S = 88;
        using var board = new SKBitmap(cols * S, rows * S);
        using (var canvas = new SKCanvas(board))
        {
            canvas.Clear(SKColors.Transparent);
            for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            foreach (var name in layout[c, r])
            {
                // A piece is rendered once and reused for every cell that names it; the cache owns
                // the bitmaps until the end of the test.
                if (!cache.TryGetValue(name, out var bmp)) cache[name] = bmp = defs[name].Render();
                canvas.DrawBitmap(bmp, c * S, r * S, SKSamplingOptions.Default);
            }
        }
        // Takes the largest channel difference, with colour weighted by the alpha of a, so that
        // colour hidden in transparent pixels doesn't count. A red gap of 200 at alpha 51 gives
        // 200 * 51 / 255 = 40, just within the tolerance. The weighting makes the result depend on
        // the argument order, which is why callers test both.
        static int Diff(SKColor a, SKColor b) =>
            Math.Max(Math.Max(Math.Abs(a.Alpha - b.Alpha), Math.Abs(a.Red - b.Red) * a.Alpha / 255),
                Math.Max(Math.Abs(a.Green - b.Green) * a.Alpha / 255, Math.Abs(a.Blue - b.Blue) * a.Alpha / 255));
        const int tolerance = 40;
        for (int c = 0; c < cols; c++)
        for (int r = 0; r < rows; r++)
        {
            if (vis[c, r]) continue;
            // Looking only right and, further down, below visits each neighbouring pair once. The
            // comparison is between the last column of this cell and the first of the next: for
            // cells 0 and 1, columns 87 and 88.
            if (c + 1 < cols && !vis[c + 1, r])
                for (int y = 0; y < S; y++)
                {
                    var a = board.GetPixel(c * S + S - 1, r * S + y); var b = board.GetPixel(c * S + S, r * S + y);
                    Assert.True(Diff(a, b) <= tolerance && Diff(b, a) <= tolerance,
                        $"seam between cells ({c},{r}) {string.Join("+", layout[c, r])} and ({c + 1},{r}) {string.Join("+", layout[c + 1, r])} at y {y}: {a} vs {b}");
                }
            if (r + 1 < rows && !vis[c, r + 1])
                for (int x = 0; x < S; x++)
                {
                    var a = board.GetPixel(c * S + x, r * S + S - 1); var b = board.GetPixel(c * S + x, r * S + S);
                    Assert.True(Diff(a, b) <= tolerance && Diff(b, a) <= tolerance,
                        $"seam between cells ({c},{r}) {string.Join("+", layout[c, r])} and ({c},{r + 1}) {string.Join("+", layout[c, r + 1])} at x {x}: {a} vs {b}");
                }
        }
        foreach (var b in cache.Values) b.Dispose();
    }

    /// <summary>Sprites that do not fit one page spill onto further pages, still without overlaps.</summary>
    [Theory]
    [InlineData(64, new[] { 28, 28, 28, 28, 28, 28, 28, 28, 28 }, 3)]
    [InlineData(64, new[] { 60, 10, 10, 10 }, 2)]
    [InlineData(64, new[] { 20 }, 1)]
    public void Packer_spills_onto_new_pages_without_overlaps(int pageSize, int[] squares, int expectedPages)
    {
        // Three 28s in a row need 84 of 64 pixels, so a page holds at most four and nine need
        // three pages. In the second case the 60 leaves no room for a 10 beside it, and the tens
        // share page two.
        var sizes = squares.Select(n => (n, n)).ToList();
        var rects = AtlasPacker.Pack(sizes, pageSize, out int pages);
        Assert.Equal(expectedPages, pages);
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            // Results must come back in input order, since callers match rectangles to sprites by
            // index.
            Assert.Equal((squares[i], squares[i]), (r.W, r.H));
            Assert.True(r.X >= AtlasPacker.Padding && r.Y >= AtlasPacker.Padding
                && r.X + r.W + AtlasPacker.Padding <= pageSize && r.Y + r.H + AtlasPacker.Padding <= pageSize, $"sprite {i} {r} leaves its page");
            for (int j = 0; j < i; j++)
            {
                var o = rects[j];
                if (o.Page != r.Page) continue;
                // Two sprites are apart if they clear each other on one axis; the gap is twice the
                // padding because each brings its own margin.
                bool apart = r.X >= o.X + o.W + 2 * AtlasPacker.Padding || o.X >= r.X + r.W + 2 * AtlasPacker.Padding
                    || r.Y >= o.Y + o.H + 2 * AtlasPacker.Padding || o.Y >= r.Y + r.H + 2 * AtlasPacker.Padding;
                Assert.True(apart, $"sprites {j} {o} and {i} {r} overlap or share padding");
            }
        }
        // A sprite as wide as the page can't have padding even on an empty page, so the packer
        // must throw rather than open pages for it.
        Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack(new List<(int, int)> { (pageSize, 8) }, pageSize, out _));
    }

    [Fact]
    public void Map_lists_every_level_on_the_picture_with_room_for_its_marker()
    {
        var path = Path.Combine(Generated, "Pictures", "map.json");
        Assert.True(File.Exists(path), $"the build did not generate {path}");
        var map = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        int w = map.GetProperty("width").GetInt32(), h = map.GetProperty("height").GetInt32();
        int tileSum = 0;
        foreach (var t in map.GetProperty("tiles").EnumerateArray())
        {
            // Tiles are listed from top to bottom without gaps: each y is the sum of the heights
            // before it. Heights of 1000 and 500 need y 0 and 1000, and a map height of 1500.
            Assert.Equal(tileSum, t.GetProperty("y").GetInt32());
            tileSum += t.GetProperty("h").GetInt32();
            Assert.True(File.Exists(Path.Combine(Generated, "Pictures", t.GetProperty("picture").GetString() + ".png")));
        }
        Assert.Equal(h, tileSum);
        var levels = map.GetProperty("levels").EnumerateArray()
            .Select(l => (N: l.GetProperty("level").GetInt32(), X: l.GetProperty("x").GetInt32(), Y: l.GetProperty("y").GetInt32())).ToList();
        // The comparison is in sequence, so the file must list levels 1 to 110 in ascending order,
        // with none missing or repeated.
        Assert.Equal(Enumerable.Range(1, 110), levels.Select(l => l.N));
        // Marker diameter in pixels: a centre must keep 36 from each border, and two centres must
        // be at least 72 apart.
        const int marker = 72;
        foreach (var l in levels)
            Assert.True(l.X >= marker / 2 && l.X <= w - marker / 2 && l.Y >= marker / 2 && l.Y <= h - marker / 2, $"level {l.N} at ({l.X},{l.Y}) is off the map");
        for (int i = 0; i < levels.Count; i++)
        for (int j = i + 1; j < levels.Count; j++)
        {
            double d = Math.Sqrt(Math.Pow(levels[i].X - levels[j].X, 2) + Math.Pow(levels[i].Y - levels[j].Y, 2));
            Assert.True(d >= marker, $"markers of levels {levels[i].N} and {levels[j].N} overlap ({d:0} px apart)");
        }
        Assert.True(levels[0].Y > levels[^1].Y, "the road should climb from level 1 at the bottom");
        var regions = map.GetProperty("regions").EnumerateArray()
            .Select(r => (First: r.GetProperty("first").GetInt32(), Last: r.GetProperty("last").GetInt32())).ToList();
        Assert.Equal(1, regions[0].First);
        Assert.Equal(110, regions[^1].Last);
        // Each region starts one after the previous one ends, so together with the two ends
        // checked above the regions leave no level out.
        for (int i = 1; i < regions.Count; i++) Assert.Equal(regions[i - 1].Last + 1, regions[i].First);
    }

    /// <summary>Colour-blind players tell tokens apart by shape: no two token silhouettes may nearly coincide.</summary>
    [Fact]
    public void Every_token_has_its_own_silhouette()
    {
        var defs = ArtGenerator.Sprites().Where(d => d.Name.StartsWith("token", StringComparison.Ordinal)).OrderBy(d => d.Name).ToList();
        Assert.Equal(8, defs.Count);
        var masks = defs.Select(d =>
        {
            using var bmp = d.Render();
            var m = new bool[bmp.Width * bmp.Height];
            // Only fairly opaque pixels belong to the outline; faint ones, such as soft edges, are
            // left out.
            for (int y = 0; y < bmp.Height; y++) for (int x = 0; x < bmp.Width; x++) m[y * bmp.Width + x] = bmp.GetPixel(x, y).Alpha > 160;
            return m;
        }).ToList();
        for (int i = 0; i < masks.Count; i++)
        for (int j = i + 1; j < masks.Count; j++)
        {
            int both = 0, either = 0;
            // The masks are compared index by index, which requires all token bitmaps to have the
            // same size.
            for (int k = 0; k < masks[i].Length; k++) { if (masks[i][k] && masks[j][k]) both++; if (masks[i][k] || masks[j][k]) either++; }
            // Shared pixels divided by pixels in either mask: 700 of 1000 gives 0.70 and passes,
            // 800 of 1000 fails. Two empty masks give NaN, which is not below 0.8, so blank art
            // fails too.
            double overlap = (double)both / either;
            Assert.True(overlap < 0.8, $"{defs[i].Name} and {defs[j].Name} have nearly the same outline (overlap {overlap:0.00})");
        }
    }

    /// <summary>
    /// Guards against anything that varies between runs, such as an unseeded random number or a
    /// time stamp. Only files the generator writes are compared; other files in the build folder
    /// are not looked at.
    /// </summary>
    [Fact]
    public void Regenerating_the_art_gives_byte_identical_files()
    {
        var temp = Path.Combine(Path.GetTempPath(), "elementa-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            ArtGenerator.Run(temp);
            var made = Directory.GetFiles(temp, "*", SearchOption.AllDirectories);
            // Without this an empty run would pass, as the loop would have nothing to compare.
            Assert.NotEmpty(made);
            foreach (var file in made)
            {
                var rel = Path.GetRelativePath(temp, file);
                var shipped = Path.Combine(Generated, rel);
                Assert.True(File.Exists(shipped), $"{rel} is not in the build output");
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(shipped)), $"{rel} differs when regenerated");
            }
        }
        finally
        {
            // The generator may fail before it creates the folder; deleting a missing folder would
            // throw and hide the real error.
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }
}
