/*
 * Draws the board's square cell sprites and the larger halos and shields around them, all with
 * vector calls in texture pixels. All pairs each sprite name with a size and a drawing delegate;
 * ArtGenerator renders these in parallel, so the drawing methods use only their own objects and
 * read-only tables. Most sprites are painted directly, from base shape to highlights and outline.
 * Frame pieces take another path: FramePieces gives the sides and corners, DrawFrame samples each
 * pixel, FrameDistance measures how far the sample is from the playable area, and Profile turns
 * that distance into a colour.
 */
using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;

namespace Elementa.AssetGen.Art;

/// <summary>Cell tiles, the board frame, obstacles, traps and cell markers (world sprites, 2 px per unit).</summary>
public static class BoardArt
{
    /// <summary>
    /// Side of a cell sprite in texture pixels, 44 units at 2 px per unit. Many drawing methods use
    /// literal coordinates such as 44 for the centre or 85 for the far edge, so changing this value
    /// alone does not rescale them.
    /// </summary>
    const int S = 88;

    /// <summary>
    /// Flags, so one piece can border several playable cells; b9 sets all four. A side is measured
    /// as a straight distance to that cell edge.
    /// </summary>
    [Flags]
    public enum Side { None = 0, Top = 1, Bottom = 2, Left = 4, Right = 8 }

    /// <summary>
    /// A corner is a single point where a playable cell touches only diagonally. Its distance is
    /// radial, so the band bends around it in a quarter circle.
    /// </summary>
    [Flags]
    public enum Corner { None = 0, TopLeft = 1, TopRight = 2, BottomLeft = 4, BottomRight = 8 }

    /// <summary>Which sides of a frame piece touch the playable area, and which corner points it caps.
    /// A frame piece sits on a non-playable cell; its band hugs the sides that face playable cells.</summary>
    public static readonly Dictionary<string, (Side Sides, Corner Corners)> FramePieces = new()
    {
        ["b1"] = (Side.Top, Corner.None),
        ["b2"] = (Side.Bottom, Corner.None),
        ["b3"] = (Side.Right, Corner.None),
        ["b4"] = (Side.Left, Corner.None),
        ["b5"] = (Side.None, Corner.BottomRight),
        ["b6"] = (Side.None, Corner.TopRight),
        ["b7"] = (Side.None, Corner.TopLeft),
        ["b8"] = (Side.None, Corner.BottomLeft),
        ["b9"] = (Side.Top | Side.Bottom | Side.Left | Side.Right, Corner.None),
        ["b10"] = (Side.Top | Side.Right, Corner.None),
        ["b11"] = (Side.Top | Side.Left, Corner.None),
        ["b12"] = (Side.Left | Side.Bottom, Corner.None),
        ["b13"] = (Side.Bottom | Side.Right, Corner.None),
        ["b14"] = (Side.Left | Side.Bottom | Side.Right, Corner.None),
        ["b15"] = (Side.Left | Side.Top | Side.Right, Corner.None),
        ["b16"] = (Side.Left | Side.Top | Side.Bottom, Corner.None),
        ["b17"] = (Side.Right | Side.Top | Side.Bottom, Corner.None),
        ["b_dots_left"] = (Side.None, Corner.BottomLeft),
    };

    // Frame band profile, in texture pixels measured from the playable edge outwards.
    const float Ink = 2.5f, BandEnd = 13f, Outer = 15.5f, ShadowEnd = 24f;
    /// <summary>
    /// Ink is used for both outlines of the band, and between them the colour runs from mid to
    /// light to dark. DrawDots takes its studs from the same colours, so they follow a change made
    /// here.
    /// </summary>
    static readonly SKColor FrameLight = Hex(0xFFF1C4), FrameMid = Hex(0xEBC173), FrameDark = Hex(0xB47A3A), FrameInk = Hex(0x5E3A1E);

    /// <summary>
    /// Names must be unique across the whole atlas, because BuildAtlas throws on a repeated one.
    /// The packer breaks ties between equal sizes by list index, so reordering these entries moves
    /// the many 88 px sprites within the atlas.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("tile1", S, S, 2f, DrawTile);
        yield return new SpriteDef("tab_grid", S, S, 2f, DrawGridCell);
        foreach (var (name, shape) in FramePieces)
        {
            // The delegate runs after the loop has moved on, so it keeps its own copy of the
            // shape.
            var sh = shape;
            yield return new SpriteDef(name, S, S, 2f, c => DrawFrame(c, sh.Sides, sh.Corners));
        }
        yield return new SpriteDef("b_dots", S, S, 2f, DrawDots);
        yield return new SpriteDef("stone1", S, S, 2f, c => DrawStone(c, false));
        yield return new SpriteDef("stone2", S, S, 2f, c => DrawStone(c, true));
        yield return new SpriteDef("gate", S, S, 2f, DrawGate);
        yield return new SpriteDef("ice_obs_01", S, S, 2f, DrawIce);
        yield return new SpriteDef("chain1", S, S, 2f, c => DrawChains(c, 1));
        yield return new SpriteDef("chain2", S, S, 2f, c => DrawChains(c, 2));
        // Both shields come from the same method; only the second gets the hexagon pattern. Each
        // is paired with a highlight sprite of the same size, so the two line up when laid over
        // each other.
        yield return new SpriteDef("ForceField1", 96, 96, 2f, c => DrawField(c, Hex(0xFF8A3C), false));
        yield return new SpriteDef("ForceField1_Add", 96, 96, 2f, c => DrawFieldAdd(c, Hex(0xFFC59A)));
        yield return new SpriteDef("ForceField2", 96, 96, 2f, c => DrawField(c, Hex(0x3C9BFF), true));
        yield return new SpriteDef("ForceField2_Add", 96, 96, 2f, c => DrawFieldAdd(c, Hex(0xA8E4FF)));
        yield return new SpriteDef("focus", S, S, 2f, DrawFocus);
        yield return new SpriteDef("focus_key", S, S, 2f, DrawKeyFocus);
        yield return new SpriteDef("tab_focus", S, S, 2f, DrawTabFocus);
        yield return new SpriteDef("selection", 104, 104, 2f, DrawSelection);
        yield return new SpriteDef("power_target", 104, 104, 2f, DrawPowerTarget);
        yield return new SpriteDef("not_valid", 64, 64, 2f, DrawNotValid);
        yield return new SpriteDef("SpriteGold", S, S, 2f, DrawGoldTile);
        yield return new SpriteDef("SpriteMetal", S, S, 2f, DrawMetal);
        yield return new SpriteDef("SpriteGoldGlow", 128, 128, 2f, c => Glow(c, 64, 64, 62, Hex(0xFFD34A), 0.9f));
    }

    /// <summary>
    /// The base is translucent (alpha 196), so what lies behind the board shows through a little.
    /// </summary>
    static void DrawTile(SKCanvas c)
    {
        using var fill = Fill(Hex(0x1C2A5A, 196));
        c.DrawRect(0, 0, S, S, fill);
        // The light is centred 4 px above the middle and fades out at 60 px, short of the two
        // lower corners, which lie about 65 px away.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(44, 40), 60,
            new[] { Hex(0x8FA8FF, 40), Hex(0x8FA8FF, 0) }, SKShaderTileMode.Clamp);
        using var lit = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, S, S, lit);
        using var line = Stroke(Hex(0xC8D6FF, 34), 1.5f, false);
        c.DrawRect(1.5f, 1.5f, S - 3, S - 3, line);
    }

    static void DrawGridCell(SKCanvas c)
    {
        using var dash = Stroke(Hex(0xDDE4F0, 150), 2f, false);
        // A dash and its gap take 14 px and each side of the rectangle is 84 px, exactly six
        // periods. The pattern therefore starts afresh at every corner and closes without a seam;
        // changing the inset or the dash lengths breaks this.
        dash.PathEffect = SKPathEffect.CreateDash(new[] { 8f, 6f }, 0);
        c.DrawRect(2, 2, S - 4, S - 4, dash);
        using var dot = Fill(Hex(0xDDE4F0, 90));
        c.DrawCircle(44, 44, 3, dot);
    }

    /// <summary>Distance from a pixel centre to the playable area next to this frame piece.</summary>
    public static float FrameDistance(float x, float y, Side sides, Corner corners)
    {
        // Takes the smallest distance to any flagged side or corner. For Top and Right at (80, 30)
        // the candidates are 30 and 8, so the result is 8. With no flags the value stays huge, and
        // Profile makes it transparent.
        float d = float.MaxValue;
        if (sides.HasFlag(Side.Top)) d = MathF.Min(d, y);
        if (sides.HasFlag(Side.Bottom)) d = MathF.Min(d, S - y);
        if (sides.HasFlag(Side.Left)) d = MathF.Min(d, x);
        if (sides.HasFlag(Side.Right)) d = MathF.Min(d, S - x);
        // Along the cell border this equals the straight distance: at x = 0 it is simply y, the
        // same as for a piece with a Top side. That is why a corner piece joins a straight
        // neighbour without a step.
        if (corners.HasFlag(Corner.TopLeft)) d = MathF.Min(d, MathF.Sqrt(x * x + y * y));
        if (corners.HasFlag(Corner.TopRight)) d = MathF.Min(d, MathF.Sqrt((S - x) * (S - x) + y * y));
        if (corners.HasFlag(Corner.BottomLeft)) d = MathF.Min(d, MathF.Sqrt(x * x + (S - y) * (S - y)));
        if (corners.HasFlag(Corner.BottomRight)) d = MathF.Min(d, MathF.Sqrt((S - x) * (S - x) + (S - y) * (S - y)));
        return d;
    }

    /// <summary>The band is a pure function of the distance to the playable area, so pieces that meet along a
    /// cell edge agree pixel for pixel and the frame tiles around any shape.</summary>
    static void DrawFrame(SKCanvas c, Side sides, Corner corners)
    {
        // Unpremultiplied, because the loop below stores the plain averaged colour and its alpha
        // separately.
        using var bmp = new SKBitmap(new SKImageInfo(S, S, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            const int n = 3; // 3 × 3 supersampling for smooth curves
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < n; sy++)
            for (int sx = 0; sx < n; sx++)
            {
                // Samples lie at 1/6, 1/2 and 5/6 of the pixel in both directions, so a pixel
                // crossed by a band edge gets a mixture of both sides.
                float d = FrameDistance(x + (sx + 0.5f) / n, y + (sy + 0.5f) / n, sides, corners);
                var (col, alpha) = Profile(d);
                // Colours are weighted by alpha so that faint samples do not pull the result
                // towards their own colour. Six ink samples (red 94) and three shadow samples (red
                // 10, alpha about 0.45) give red 577.5 / 7.35, about 79, where a plain average
                // would give 66. The alpha becomes 7.35 / 9, stored as 208.
                r += col.Red * alpha; g += col.Green * alpha; b += col.Blue * alpha; a += alpha;
            }
            // Without this exit a fully transparent pixel would divide zero by zero.
            if (a <= 0) { bmp.SetPixel(x, y, SKColors.Transparent); continue; }
            bmp.SetPixel(x, y, new SKColor((byte)MathF.Round(r / a), (byte)MathF.Round(g / a), (byte)MathF.Round(b / a),
                (byte)MathF.Round(a / (n * n) * 255f)));
        }
        c.DrawBitmap(bmp, 0, 0, SKSamplingOptions.Default);
    }

    /// <summary>
    /// Maps a distance in texture pixels to a colour and an opacity from 0 to 1. The tests run from
    /// the playable edge outwards and rely on the limits being in ascending order: ink below 2.5,
    /// band below 13, ink below 15.5, shadow below 24, nothing beyond.
    /// </summary>
    static (SKColor, float) Profile(float d)
    {
        if (d < Ink) return (FrameInk, 1f);
        if (d < BandEnd)
        {
            // Position within the band, from 0 to 1. The lightest point is at t = 0.3, which is
            // 5.65 px from the playable edge; from there the colour darkens evenly to the outer
            // outline.
            float t = (d - Ink) / (BandEnd - Ink);
            var col = t < 0.3f ? Mix(FrameMid, FrameLight, t / 0.3f) : Mix(FrameLight, FrameDark, (t - 0.3f) / 0.7f);
            // The rise to the light tone follows a quarter sine instead of a straight line, which
            // gives a rounder edge: at t = 0.15 the mix is already about 0.71.
            if (t < 0.3f) col = Mix(FrameMid, FrameLight, MathF.Sin(t / 0.3f * MathF.PI / 2));
            return (col, 1f);
        }
        if (d < Outer) return (FrameInk, 1f);
        if (d < ShadowEnd)
        {
            // Squaring makes the shadow fade quickly at first and gently at the end. It starts at
            // 0.45, is about 0.11 halfway at 19.75 px, and reaches 0 at 24 px, so it meets the
            // transparent area without a visible edge.
            float s = 1f - (d - Outer) / (ShadowEnd - Outer);
            return (Hex(0x0A0A24), 0.45f * s * s);
        }
        return (SKColors.Transparent, 0f);
    }

    /// <summary>
    /// Three small studs in an L at the lower left, 8 px from both edges and 8 px apart. The rim is
    /// stroked after the fill so that it stays crisp.
    /// </summary>
    static void DrawDots(SKCanvas c)
    {
        using var stud = Fill(FrameLight);
        using var rim = Stroke(FrameInk, 1.5f);
        foreach (var (x, y) in new[] { (8f, 80f), (16f, 80f), (8f, 72f) })
        {
            c.DrawCircle(x, y, 2.6f, stud);
            c.DrawCircle(x, y, 2.6f, rim);
        }
    }

    static void DrawStone(SKCanvas c, bool cracked)
    {
        var grey = cracked ? Hex(0x8D9098) : Hex(0xA4A9B2);
        using var block = RoundPoly(12, 8, 14, 30, 6, 62, 8, 82, 18, 84, 62, 70, 82, 22, 84, 5, 66);
        // shape only points at the outline in use and owns nothing. The block is released by its
        // using and the chipped path at the end of the method. If the path operation returns null,
        // the cracked stone keeps the full block outline.
        SKPath shape = block;
        SKPath? chipped = null;
        if (cracked)
        {
            // Cuts away the upper right corner. The polygon reaches the sprite's edge, past the
            // block, so no sliver of stone is left outside the cut.
            using var chip = Poly(62, 0, 88, 0, 88, 34, 74, 30, 66, 16);
            chipped = block.Op(chip, SKPathOp.Difference);
            if (chipped != null) shape = chipped;
        }
        Body(c, shape, grey, 3f, outlineColor: Hex(0x3F434C), lightBias: 0.4f);
        c.Save();
        // Highlight, moss, chisel marks and crack are all limited to the current outline, so
        // nothing is painted into the chipped corner.
        c.ClipPath(shape, antialias: true);
        using var top = Fill(WithAlpha(SKColors.White, 0.25f));
        using var tp = Poly(10, 16, 30, 8, 60, 10, 76, 20, 50, 26, 22, 24);
        c.DrawPath(tp, top);
        using var moss = Blurred(Hex(0x7FBF4A, 190), 1.2f);
        c.DrawOval(new SKRect(12, 60, 34, 72), moss);
        c.DrawOval(new SKRect(60, 70, 78, 80), moss);
        using var chisel = Stroke(Hex(0x5A5E68, 150), 2f);
        c.DrawLine(24, 44, 40, 40, chisel);
        c.DrawLine(50, 56, 66, 52, chisel);
        if (cracked)
        {
            using var crack = Stroke(Hex(0x2A2D33), 2.6f);
            using var crB = new SKPathBuilder();
            // The main crack starts beside the chipped corner and runs to the bottom. The two
            // later MoveTo calls go back to points on it, (52, 34) and (40, 58), so the side
            // cracks branch off without a gap.
            crB.MoveTo(66, 18); crB.LineTo(52, 34); crB.LineTo(56, 46); crB.LineTo(40, 58); crB.LineTo(44, 70); crB.LineTo(34, 84);
            crB.MoveTo(52, 34); crB.LineTo(36, 32); crB.MoveTo(40, 58); crB.LineTo(26, 54);
            using var cr = crB.Detach();
            c.DrawPath(cr, crack);
        }
        c.Restore();
        // Released only here because shape may still refer to it until the last clip and draw; the
        // intact stone has null and nothing to release.
        chipped?.Dispose();
    }

    static void DrawGate(SKCanvas c)
    {
        using var frameB = new SKPathBuilder();
        frameB.MoveTo(8, 84); frameB.LineTo(8, 36); frameB.CubicTo(8, 8, 80, 8, 80, 36); frameB.LineTo(80, 84); frameB.Close();
        using var frame = frameB.Detach();
        Body(c, frame, Hex(0x9A6234), 3f, outlineColor: Hex(0x3A2210), lightBias: 0.35f);
        using var innerB = new SKPathBuilder();
        // The opening repeats the arch of the frame 9 px further in at the sides, which leaves the
        // visible wooden border.
        innerB.MoveTo(17, 80); innerB.LineTo(17, 38); innerB.CubicTo(17, 18, 71, 18, 71, 38); innerB.LineTo(71, 80); innerB.Close();
        using var dark = Fill(Hex(0x1E1530));
        using var inner = innerB.Detach();
        c.DrawPath(inner, dark);
        c.Save();
        // The bars are plain rectangles longer than the opening, and this clip gives them their
        // arched ends. The horizontal bars come second and so cross in front of the vertical ones.
        c.ClipPath(inner, antialias: true);
        using var glow = SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 84),
            new[] { Hex(0x5A3C8E), Hex(0x1E1530) }, SKShaderTileMode.Clamp);
        using var gp = new SKPaint { Shader = glow };
        c.DrawPath(inner, gp);
        using var bar = Fill(Hex(0x8B93A6));
        using var barEdge = Stroke(Hex(0x2C3040), 1.6f);
        foreach (float x in new[] { 26f, 38f, 50f, 62f })
        {
            var r = new SKRect(x - 3, 10, x + 3, 86);
            c.DrawRect(r, bar); c.DrawRect(r, barEdge);
        }
        foreach (float y in new[] { 42f, 66f })
        {
            var r = new SKRect(12, y - 3.5f, 76, y + 3.5f);
            c.DrawRect(r, bar); c.DrawRect(r, barEdge);
        }
        // The clip must end before the bolts, because they sit on the wooden frame outside the
        // opening and would be cut away.
        c.Restore();
        using var bolt = Fill(Hex(0xE8D08A));
        using var boltEdge = Stroke(Hex(0x3A2210), 1.2f);
        foreach (var (x, y) in new[] { (12.5f, 48f), (75.5f, 48f), (12.5f, 74f), (75.5f, 74f), (44f, 14f) })
        {
            c.DrawCircle(x, y, 2.6f, bolt); c.DrawCircle(x, y, 2.6f, boltEdge);
        }
    }

    static void DrawIce(SKCanvas c)
    {
        using var cube = RoundRect(6, 6, 82, 82, 14);
        // The shadow goes first because the ice is translucent and covers only part of it.
        Shadow(c, cube, 0, 3, 2.5f, 0.3f);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(10, 6), new SKPoint(78, 82),
            new[] { Hex(0xE8FBFF, 235), Hex(0x9EDFF5, 215), Hex(0x5DB8E0, 225) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(cube, p);
        c.Save();
        // The facets have sharp corners at (6, 6) and along the edges; the clip trims them to the
        // cube's rounded outline. The top facet is brighter than the left one, so the light seems
        // to come from above.
        c.ClipPath(cube, antialias: true);
        using var facet = Fill(Hex(0xFFFFFF, 90));
        using var f = Poly(6, 6, 82, 6, 66, 22, 22, 22);
        c.DrawPath(f, facet);
        using var f2 = Poly(6, 6, 22, 22, 22, 66, 6, 82);
        using var facet2 = Fill(Hex(0xFFFFFF, 50));
        c.DrawPath(f2, facet2);
        using var crack = Stroke(Hex(0xFFFFFF, 200), 1.6f);
        using var crB = new SKPathBuilder();
        crB.MoveTo(58, 30); crB.LineTo(48, 44); crB.LineTo(56, 52); crB.LineTo(44, 68);
        crB.MoveTo(48, 44); crB.LineTo(36, 46);
        using var cr = crB.Detach();
        c.DrawPath(cr, crack);
        using var shine = Fill(Hex(0xFFFFFF, 230));
        c.DrawOval(new SKRect(14, 12, 30, 18), shine);
        c.DrawCircle(68, 70, 2.5f, shine);
        c.Restore();
        // Stroked after the clip is lifted, otherwise the outer half of the outline would be
        // missing.
        using var rim = Stroke(Hex(0x2E7FA8), 2.6f);
        c.DrawPath(cube, rim);
        using var frost = Stroke(Hex(0xFFFFFF, 160), 1.4f);
        // Inset by 4 px with the corner radius also reduced by 4, from 14 to 10, so the frost line
        // runs parallel to the outline around the corners.
        using var inset = RoundRect(10, 10, 78, 78, 10);
        c.DrawPath(inset, frost);
    }

    /// <summary>A chain of alternating links from a to b.</summary>
    public static void ChainLine(SKCanvas c, SKPoint a, SKPoint b, float linkLen, float width)
    {
        // Fits a whole number of steps between the ends and places a link at both of them. With
        // linkLen 12 the diagonal in DrawChains is about 99 px long: 99 / 12 rounds to 8 steps, so
        // nine links sit about 12.4 px apart. linkLen must be above zero.
        float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Sqrt(dx * dx + dy * dy);
        int n = (int)MathF.Round(len / linkLen);
        float angle = MathF.Atan2(dy, dx) * 180f / MathF.PI;
        var metal = Hex(0xB9C0CC);
        for (int i = 0; i <= n; i++)
        {
            // When the points are closer than about half a link, n is 0; the test avoids a
            // division by zero and one link is drawn at a.
            float t = n == 0 ? 0 : (float)i / n;
            float x = a.X + dx * t, y = a.Y + dy * t;
            c.Save();
            // Moving first and then rotating turns the link around its own centre, so the shapes
            // below can be written around (0, 0) along the chain.
            c.Translate(x, y);
            c.RotateDegrees(angle);
            // Even links are open rings seen from the front and odd ones are solid bars seen
            // edge-on. Both are longer than the spacing, so neighbours overlap and the chain looks
            // connected.
            if (i % 2 == 0)
            {
                var r = new SKRect(-linkLen * 0.75f, -width * 0.55f, linkLen * 0.75f, width * 0.55f);
                // The shadow is shifted by 1.5 px and shifted back so that the next strokes are
                // not displaced. The shift happens in rotated space, so it falls across the chain
                // rather than straight down.
                using (var sh = Stroke(Hex(0x101020, 90), width * 0.42f)) { c.Translate(0, 1.5f); c.DrawRoundRect(r, width * 0.5f, width * 0.5f, sh); c.Translate(0, -1.5f); }
                // Three strokes on one outline, each narrower: for width 16 the dark one is 6.7 px
                // and the metal 3.8 px, which leaves a dark edge of about 1.4 px on both sides.
                using (var edge = Stroke(Hex(0x2E323C), width * 0.42f)) c.DrawRoundRect(r, width * 0.5f, width * 0.5f, edge);
                using (var body = Stroke(metal, width * 0.24f)) c.DrawRoundRect(r, width * 0.5f, width * 0.5f, body);
                using (var hi = Stroke(Hex(0xFFFFFF, 170), width * 0.08f))
                    c.DrawLine(-linkLen * 0.4f, -width * 0.55f, linkLen * 0.3f, -width * 0.55f, hi);
            }
            else
            {
                var r = new SKRect(-linkLen * 0.7f, -width * 0.16f, linkLen * 0.7f, width * 0.16f);
                using (var edge = Fill(Hex(0x2E323C))) c.DrawRoundRect(new SKRect(r.Left - 1.5f, r.Top - 1.5f, r.Right + 1.5f, r.Bottom + 1.5f), 3, 3, edge);
                using (var body = Fill(Light(metal, 0.1f))) c.DrawRoundRect(r, 2, 2, body);
            }
            c.Restore();
        }
    }

    /// <summary>
    /// One layer draws a single diagonal. Two layers add the other diagonal and a padlock, so the
    /// first chain looks the same in both sprites.
    /// </summary>
    static void DrawChains(SKCanvas c, int layers)
    {
        ChainLine(c, new SKPoint(8, 10), new SKPoint(80, 78), 12, 16);
        if (layers < 2) return;
        ChainLine(c, new SKPoint(80, 10), new SKPoint(8, 78), 12, 16);
        // padlock where the chains cross
        using var shackle = Stroke(Hex(0x6B6F7A), 4f);
        // Only the upper half of the oval, which ends at y 44, exactly where the lock body begins.
        // The body is painted afterwards and covers the open ends.
        c.DrawArc(new SKRect(36, 34, 52, 54), 180, 180, false, shackle);
        using var lockBody = RoundRect(32, 44, 56, 64, 5);
        Body(c, lockBody, Hex(0xF2C23A), 2f, outlineColor: Hex(0x6A4A10));
        using var hole = Fill(Hex(0x3A2A10));
        c.DrawCircle(44, 52, 2.6f, hole);
        c.DrawRect(43, 52, 2, 6, hole);
    }

    /// <summary>
    /// Shades a bubble that is almost clear in the middle and brightest near its rim: opacity rises
    /// from 0.05 to 0.9 at 95 percent of the radius and then drops to 0, so the outside edge is
    /// soft.
    /// </summary>
    static void DrawField(SKCanvas c, SKColor col, bool hex)
    {
        const float cx = 48, cy = 48, r = 44;
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
            new[] { WithAlpha(col, 0.05f), WithAlpha(col, 0.18f), WithAlpha(Light(col, 0.2f), 0.6f), WithAlpha(Light(col, 0.5f), 0.9f), WithAlpha(col, 0f) },
            new[] { 0f, 0.55f, 0.85f, 0.95f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(cx, cy, r, p);
        if (hex)
        {
            c.Save();
            // The grid stops 3 px inside the bubble, at the radius where the rim is stroked later,
            // so the rim hides the cut lines.
            using var clip = Circle(cx, cy, r - 3);
            c.ClipPath(clip, antialias: true);
            using var line = Stroke(WithAlpha(Light(col, 0.6f), 0.35f), 1.4f);
            const float h = 9f;
            for (int row = -6; row <= 6; row++)
            for (int q = -6; q <= 6; q++)
            {
                // Hexagons of radius 9 stand in columns 13.5 px apart and rows about 15.6 px
                // apart, with odd columns lowered by half a row so that they interlock. Comparing
                // with 0 instead of 1 matters because q % 2 is -1 for negative odd columns.
                float x = cx + q * h * 1.5f, y = cy + row * h * 1.732f + (q % 2 != 0 ? h * 0.866f : 0);
                var pts = new float[12];
                for (int i = 0; i < 6; i++)
                {
                    float a = i * 60f * MathF.PI / 180f;
                    pts[i * 2] = x + MathF.Cos(a) * h; pts[i * 2 + 1] = y + MathF.Sin(a) * h;
                }
                using var hp = Poly(pts);
                c.DrawPath(hp, line);
            }
            c.Restore();
        }
        using var rim = Stroke(WithAlpha(Light(col, 0.7f), 0.85f), 2f);
        c.DrawCircle(cx, cy, r - 3, rim);
    }

    /// <summary>
    /// Paints only the reflections of a bubble on an empty background. The arcs share the centre of
    /// DrawField, (48, 48), with radius 36, so they stay inside its rim.
    /// </summary>
    static void DrawFieldAdd(SKCanvas c, SKColor col)
    {
        using var arc = Stroke(WithAlpha(col, 0.9f), 5f);
        arc.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
        // Skia measures angles clockwise from the right, so 200 to 270 degrees is the upper left;
        // the fainter arc from 20 to 60 degrees lies opposite, at the lower right.
        c.DrawArc(new SKRect(12, 12, 84, 84), 200, 70, false, arc);
        using var arc2 = Stroke(WithAlpha(col, 0.5f), 3f);
        c.DrawArc(new SKRect(12, 12, 84, 84), 20, 40, false, arc2);
        Glow(c, 28, 30, 9, SKColors.White, 0.9f);
        Glow(c, 70, 68, 5, SKColors.White, 0.7f);
    }

    /// <summary>
    /// A blurred wide stroke with a sharp narrow one on top of the same outline. The 5 px inset
    /// leaves room for the glow, which reaches 3.5 px outwards before blurring.
    /// </summary>
    static void DrawFocus(SKCanvas c)
    {
        using var rr = RoundRect(5, 5, 83, 83, 16);
        using var glow = Stroke(Hex(0xFFE58A, 150), 7f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
        c.DrawPath(rr, glow);
        using var line = Stroke(Hex(0xFFFBE8), 3f);
        c.DrawPath(rr, line);
    }

    static void DrawKeyFocus(SKCanvas c)
    {
        using var ink = Stroke(Hex(0x0F2A44, 180), 8f);
        using var line = Stroke(Hex(0x7CF3FF), 4.5f);
        // All four dark corners are drawn before the bright ones. The widths 8 and 4.5 leave a
        // dark border of 1.75 px on both sides, which keeps the marker readable on light tiles.
        foreach (var p in new[] { ink, line })
        {
            // The signs point from each corner into the cell. For (82, 6, -1, 1) the bracket runs
            // from (82, 28) to (82, 6) and on to (60, 6).
            foreach (var (x, y, sx, sy) in new[] { (6f, 6f, 1f, 1f), (82f, 6f, -1f, 1f), (6f, 82f, 1f, -1f), (82f, 82f, -1f, -1f) })
            {
                using var pathB = new SKPathBuilder();
                pathB.MoveTo(x, y + sy * 22); pathB.LineTo(x, y); pathB.LineTo(x + sx * 22, y);
                using var path = pathB.Detach();
                c.DrawPath(path, p);
            }
        }
    }

    /// <summary>
    /// A faint white fill at alpha 70 with a stronger outline, so the cell's contents stay visible
    /// below it.
    /// </summary>
    static void DrawTabFocus(SKCanvas c)
    {
        using var rr = RoundRect(3, 3, 85, 85, 12);
        using var fill = Fill(Hex(0xFFFFFF, 70));
        c.DrawPath(rr, fill);
        using var line = Stroke(Hex(0xFFFFFF, 150), 2f);
        c.DrawPath(rr, line);
    }

    /// <summary>
    /// The sprite is 104 px wide, larger than a cell, so that the ring of radius 44 and its blurred
    /// glow have room around the centre at 52.
    /// </summary>
    static void DrawSelection(SKCanvas c)
    {
        using var glow = Stroke(Hex(0xFFD95A, 170), 9f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
        c.DrawCircle(52, 52, 44, glow);
        using var ring = Stroke(Hex(0xFFF6CC), 3.5f);
        c.DrawCircle(52, 52, 44, ring);
        using var spark = Fill(SKColors.White);
        for (int i = 0; i < 4; i++)
        {
            // The sparkles sit on the ring at 45, 135, 225 and 315 degrees. Their 7 px points
            // reach 51 px from the centre, just inside the sprite.
            float a = (i * 90 + 45) * MathF.PI / 180f;
            using var st = Star(52 + MathF.Cos(a) * 44, 52 + MathF.Sin(a) * 44, 7, 2.2f, 4, 0);
            c.DrawPath(st, spark);
        }
    }

    /// <summary>A bright halo around a token that a dragged power-up would hit; the token stays visible inside.</summary>
    static void DrawPowerTarget(SKCanvas c)
    {
        var col = Hex(0xFFF4B0);
        // Opacity is 0 in the centre, 0.12 at about 31 px, 0.9 at about 42 px and 0 again at 51
        // px, so the halo fades on both sides.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(52, 52), 51,
            new[] { WithAlpha(col, 0f), WithAlpha(col, 0.12f), WithAlpha(col, 0.9f), WithAlpha(col, 0f) },
            new[] { 0f, 0.6f, 0.82f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(52, 52, 51, p);
    }

    static void DrawNotValid(SKCanvas c)
    {
        using var disc = Fill(Hex(0xFFFFFF, 200));
        c.DrawCircle(32, 32, 26, disc);
        using var ring = Stroke(Hex(0xE0302A), 7f);
        c.DrawCircle(32, 32, 23, ring);
        // The slash uses the ring's own brush, and its ends lie about 22.6 px from the centre, so
        // they merge into the ring of radius 23.
        c.DrawLine(16, 48, 48, 16, ring);
    }

    /// <summary>
    /// A gold plate shaded from upper left to lower right, with an inner line, a dark edge and two
    /// four-pointed sparkles. The sparkles come last so that no line crosses them.
    /// </summary>
    static void DrawGoldTile(SKCanvas c)
    {
        using var plate = RoundRect(3, 3, 85, 85, 10);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(88, 88),
            new[] { Hex(0xFFF0A0), Hex(0xF2B62C), Hex(0xC98412) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(plate, p);
        using var inner = Stroke(Hex(0xFFF7CF, 200), 2f);
        using var ip = RoundRect(10, 10, 78, 78, 6);
        c.DrawPath(ip, inner);
        using var edge = Stroke(Hex(0x8A5508), 2.5f);
        c.DrawPath(plate, edge);
        using var spark = Fill(Hex(0xFFFFFF, 230));
        using var s1 = Star(20, 20, 6, 1.6f, 4, 0);
        using var s2 = Star(70, 66, 4, 1.2f, 4, 0);
        c.DrawPath(s1, spark); c.DrawPath(s2, spark);
    }

    static void DrawMetal(SKCanvas c)
    {
        using var plate = RoundRect(2, 2, 86, 86, 8);
        // The third colour is lighter than the second, which puts a bright streak across the plate
        // between 45 and 60 percent of the diagonal, like a reflection on metal.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(88, 88),
            new[] { Hex(0xE6EBF2), Hex(0xA8B0BE), Hex(0xC9D0DA), Hex(0x7E8796) }, new[] { 0f, 0.45f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(plate, p);
        using var brushed = Stroke(Hex(0xFFFFFF, 40), 1f, false);
        // Sixteen faint lines from y 8 to 83, each dropping 2 px to the right, give the brushed
        // look. The dark edge is stroked afterwards and stays clean.
        for (int y = 8; y < 84; y += 5) c.DrawLine(6, y, 82, y + 2, brushed);
        using var edge = Stroke(Hex(0x4A5260), 2.5f);
        c.DrawPath(plate, edge);
        using var bevel = Stroke(Hex(0xFFFFFF, 120), 1.5f);
        using var bp = RoundRect(6, 6, 82, 82, 5);
        c.DrawPath(bp, bevel);
        // The rivets come after the bevel line because they sit close to its corners and should
        // lie on top of it.
        foreach (var (x, y) in new[] { (12f, 12f), (76f, 12f), (12f, 76f), (76f, 76f) })
        {
            using var rivet = Circle(x, y, 4.2f);
            Body(c, rivet, Hex(0xB8C0CC), 1.4f, shadow: 0.3f, outlineColor: Hex(0x3C4450));
        }
    }
}
