/*
 * Draws the token creatures and their eyes as vector shapes and offers them as sprites. DrawToken
 * works in layers: Shape gives the outline, Body fills it, Details adds markings clipped to it,
 * Face adds blush and mouth, and DrawEyes comes last if asked for. In the atlas the eyes are
 * sprites of their own, to be placed with EyeCentre; the large story creatures get theirs from
 * DrawToken. The index k, from 0 to 7, links shape, colour, markings and eye position, so a new
 * order has to be applied to all of them.
 */
using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;

namespace Elementa.AssetGen.Art;

/// <summary>The eight token creatures, their eyes, and the fixed pieces (rocks, gate, ice, chains,
/// force fields). Tokens are drawn at 2 texture pixels per world unit on an 88 × 88 cell.</summary>
public static class Tokens
{
    /// <summary>
    /// Coordinates in Shape, Details and EyeCentre are written for a cell of 88 with 44 as its
    /// middle. All divides Size by 88 to get the scale, so the drawing follows a new size, while
    /// the board preview's own cell of 88 does not.
    /// </summary>
    public const int Size = 88;

    /// <summary>Body colour per token (index 0 = "token01").</summary>
    public static readonly SKColor[] BodyColours =
    {
        Hex(0x6CC23A), Hex(0xE4403A), Hex(0xF4F4F0), Hex(0xB45AE6),
        Hex(0xF39A2C), Hex(0x5A3C8E), Hex(0x2E9EC4), Hex(0xF7BC1E),
    };

    /// <summary>Where the game puts the eyes on each token, in world units from the sprite's centre (y up).</summary>
    public static readonly (float X, float Y)[] EyeOffsets =
    {
        (-3.4f, 4.7f), (0.15f, 2.8f), (-0.5f, 2.5f), (-2.3f, 2.3f),
        (-4.1f, 6.4f), (-0.8f, 6.1f), (-0.8f, 0.1f), (-0.8f, 0.1f),
    };

    public static IEnumerable<SpriteDef> All()
    {
        for (int i = 0; i < 8; i++)
        {
            // The lambda can run after the loop has moved on, so it needs a copy of its own. If it
            // captured i, sprites drawn after the loop would all use 8, which is past the end of
            // BodyColours.
            int k = i;
            yield return new SpriteDef($"token{k + 1:00}", Size, Size, 2f, c => DrawToken(c, k, Size / 88f));
        }
        for (int e = 0; e < 3; e++)
        {
            int k = e;
            yield return new SpriteDef($"eye{k}", 40, 26, 2f, c => DrawEyes(c, k, 20, 13, 1f));
        }
    }

    /// <summary>Eye centre on the token picture in canvas pixels for a given scale (1 = the 88 px token).</summary>
    public static SKPoint EyeCentre(int token, float scale) =>
        new((44 + EyeOffsets[token].X * 2) * scale, (44 - EyeOffsets[token].Y * 2) * scale);

    /// <summary>Draws token <paramref name="k"/> (0-based) into an 88·scale square; used by the atlas and by the
    /// story pictures, which draw the creatures large (with <paramref name="withFace"/> adding eyes).</summary>
    public static void DrawToken(SKCanvas c, int k, float scale, bool withFace = false, int eyeState = 0)
    {
        c.Save();
        c.Scale(scale);
        // k has to lie between 0 and 7; this lookup throws for anything else, even though Shape
        // would return the flame.
        var col = BodyColours[k];
        using var path = Shape(k);
        switch (k)
        {
            case 2: Body(c, path, col, 3f, outlineColor: Hex(0x8C94AE), lightBias: 0.8f); break;
            case 5: Body(c, path, col, 3f, lightBias: 0.35f, outlineColor: Hex(0x241538)); break;
            default: Body(c, path, col, 3f); break;
        }
        // The order matters: markings cover the body, the face lies over the markings, and the
        // eyes go on top.
        Details(c, k, path);
        Face(c, k);
        if (withFace)
        {
            var e = EyeCentre(k, 1f);
            c.Save();
            // DrawEyes centres the pair on (20, 13), so this shift brings that point onto the eye
            // centre, the same place where PreviewBoard puts the separate eye sprite.
            c.Translate(e.X - 20, e.Y - 13);
            DrawEyes(c, eyeState, 20, 13, 1f);
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>
    /// Builds a new outline on each call, in pixels of the 88 cell with y growing downwards; the
    /// caller disposes it. Values other than 0 to 6 end in the default branch, which is how index 7
    /// gets the flame.
    /// </summary>
    public static SKPath Shape(int k)
    {
        switch (k)
        {
            case 0: // leaf
            {
                using var pB = new SKPathBuilder();
                pB.MoveTo(42, 80);
                pB.CubicTo(6, 74, 2, 24, 66, 7);
                pB.CubicTo(86, 26, 84, 72, 42, 80);
                pB.Close();
                var p = pB.Detach();
                return p;
            }
            case 1: // rock
                return RoundPoly(6, 3, 70, 6, 42, 24, 22, 52, 16, 74, 24, 86, 46, 85, 72, 66, 85, 20, 85);
            case 2: // star
                return RoundPoly(7, StarPoints(44, 47, 42, 21, 5));
            case 3: // crystal
                return RoundPoly(4, 24, 10, 64, 10, 83, 33, 44, 84, 5, 33);
            case 4: // shell (scallop)
            {
                using var pB = new SKPathBuilder();
                pB.MoveTo(34, 80);
                pB.LineTo(30, 72);
                pB.CubicTo(4, 64, 0, 30, 18, 16);
                pB.CubicTo(34, 2, 54, 2, 70, 16);
                pB.CubicTo(88, 30, 84, 64, 58, 72);
                pB.LineTo(54, 80);
                pB.Close();
                var p = pB.Detach();
                return p;
            }
            case 5: // moon: a disc with a bite taken out of its lower right
            {
                using var disc = Circle(40, 44, 39);
                using var bite = Circle(80, 58, 29);
                // Op returns null if the path operation fails; the full disc is then used for the
                // moon.
                return disc.Op(bite, SKPathOp.Difference) ?? Circle(40, 44, 39);
            }
            case 6: // drop
            {
                // The curves on the right mirror those on the left about x = 44, so a change to
                // one side needs its counterpart: 54 matches 34, and 76 matches 12.
                using var pB = new SKPathBuilder();
                pB.MoveTo(44, 4);
                pB.CubicTo(54, 20, 76, 36, 76, 56);
                pB.CubicTo(76, 74, 62, 85, 44, 85);
                pB.CubicTo(26, 85, 12, 74, 12, 56);
                pB.CubicTo(12, 36, 34, 20, 44, 4);
                pB.Close();
                var p = pB.Detach();
                return p;
            }
            default: // flame: a round base with three tongues
            {
                using var pB = new SKPathBuilder();
                pB.MoveTo(44, 85);
                pB.CubicTo(18, 85, 6, 68, 8, 50);
                pB.CubicTo(9, 38, 12, 28, 10, 16);
                pB.CubicTo(22, 24, 28, 34, 30, 44);
                pB.CubicTo(30, 28, 38, 16, 46, 2);
                pB.CubicTo(52, 16, 60, 26, 58, 42);
                pB.CubicTo(62, 32, 70, 24, 80, 14);
                pB.CubicTo(80, 30, 82, 40, 81, 52);
                pB.CubicTo(80, 72, 66, 85, 44, 85);
                pB.Close();
                var p = pB.Detach();
                return p;
            }
        }
    }

    /// <summary>
    /// Returns x and y in turn for 2n corners, alternating between outer and inner radius. It
    /// starts at -90 degrees, straight up because y grows downwards, and steps by 180 / n.
    /// StarPoints(44, 47, 42, 21, 5) begins with (44, 5) and, 36 degrees on, about (56.3, 30).
    /// </summary>
    private static float[] StarPoints(float cx, float cy, float outer, float inner, int n)
    {
        var xy = new float[n * 4];
        for (int i = 0; i < n * 2; i++)
        {
            float a = (-90f + i * 180f / n) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return xy;
    }

    private static void Details(SKCanvas c, int k, SKPath body)
    {
        var col = BodyColours[k];
        c.Save();
        // The clip lets markings run past the edge and cuts them to the body's outline. The cases
        // leave with break, not return, so that the Restore at the end is reached.
        c.ClipPath(body, antialias: true);
        switch (k)
        {
            case 0:
            {
                using var vein = Stroke(WithAlpha(Light(col, 0.55f), 0.7f), 2.4f);
                using var vB = new SKPathBuilder();
                vB.MoveTo(44, 79); vB.CubicTo(48, 66, 56, 60, 62, 54);
                using var v = vB.Detach();
                c.DrawPath(v, vein);
                using var v2B = new SKPathBuilder();
                v2B.MoveTo(54, 22); v2B.CubicTo(58, 18, 62, 14, 65, 9);
                using var v2 = v2B.Detach();
                c.DrawPath(v2, vein);
                break;
            }
            case 1:
            {
                using var facet = Fill(WithAlpha(Light(col, 0.5f), 0.45f));
                using var f = Poly(8, 40, 25, 23, 52, 17, 73, 25, 56, 30, 26, 31);
                c.DrawPath(f, facet);
                using var crack = Stroke(WithAlpha(Dark(col, 0.45f), 0.6f), 2f);
                using var crB = new SKPathBuilder();
                crB.MoveTo(70, 58); crB.LineTo(62, 64); crB.LineTo(65, 74);
                using var cr = crB.Detach();
                c.DrawPath(cr, crack);
                break;
            }
            case 2:
            {
                using var inner = Stroke(WithAlpha(Hex(0xFFF6C8), 0.9f), 2f);
                using var s = RoundPoly(4, StarPoints(44, 48, 33, 16, 5));
                c.DrawPath(s, inner);
                break;
            }
            case 3:
            {
                using var facet = Stroke(WithAlpha(Light(col, 0.6f), 0.75f), 1.8f);
                using var fB = new SKPathBuilder();
                // Each MoveTo begins a separate line within one path. The lines meet the corners
                // that Shape gives the crystal, with its widest part at y 33 and its tip at (44,
                // 84), so both have to change together.
                fB.MoveTo(6, 33); fB.LineTo(83, 33);
                fB.MoveTo(24, 10); fB.LineTo(32, 33); fB.LineTo(44, 84);
                fB.MoveTo(64, 10); fB.LineTo(56, 33); fB.LineTo(44, 84);
                fB.MoveTo(44, 10); fB.LineTo(32, 33); fB.MoveTo(44, 10); fB.LineTo(56, 33);
                using var f = fB.Detach();
                c.DrawPath(f, facet);
                using var shine = Fill(WithAlpha(SKColors.White, 0.45f));
                using var t = Poly(26, 12, 42, 12, 31, 31);
                c.DrawPath(t, shine);
                break;
            }
            case 4:
            {
                using var rib = Stroke(WithAlpha(Dark(col, 0.35f), 0.45f), 2.2f);
                // Seven ribs fan out from (44, 78) at angles from -162 to -18 degrees, 24 apart.
                // They are 80 pixels long, more than the shell needs, and the clip cuts them at
                // its rim.
                for (int i = -3; i <= 3; i++)
                {
                    float a = (-90 + i * 24) * MathF.PI / 180f;
                    using var rB = new SKPathBuilder();
                    rB.MoveTo(44, 78);
                    rB.LineTo(44 + MathF.Cos(a) * 80, 78 + MathF.Sin(a) * 80);
                    using var r = rB.Detach();
                    c.DrawPath(r, rib);
                }
                break;
            }
            case 5:
            {
                using var crater = Fill(WithAlpha(Dark(col, 0.35f), 0.55f));
                c.DrawCircle(22, 60, 6, crater);
                c.DrawCircle(34, 72, 3.5f, crater);
                c.DrawCircle(16, 40, 3f, crater);
                using var star = Fill(WithAlpha(Hex(0xFFF2A8), 0.95f));
                using var st = Star(58, 18, 5, 2, 4, 0);
                c.DrawPath(st, star);
                break;
            }
            case 6:
            {
                using var wave = Stroke(WithAlpha(Light(col, 0.6f), 0.6f), 2.4f);
                using var wB = new SKPathBuilder();
                wB.MoveTo(16, 66); wB.CubicTo(26, 60, 34, 72, 44, 66); wB.CubicTo(54, 60, 62, 72, 72, 66);
                using var w = wB.Detach();
                c.DrawPath(w, wave);
                break;
            }
            case 7:
            {
                using var coreB = new SKPathBuilder();
                coreB.MoveTo(44, 82);
                coreB.CubicTo(30, 82, 26, 70, 30, 60);
                coreB.CubicTo(34, 52, 40, 48, 44, 36);
                coreB.CubicTo(50, 48, 60, 56, 58, 68);
                coreB.CubicTo(57, 78, 52, 82, 44, 82);
                coreB.Close();
                // The gradient runs from transparent at the core's tip to its strongest at the
                // base, so the core fades into the flame towards the top.
                using var shader = SKShader.CreateLinearGradient(new SKPoint(44, 36), new SKPoint(44, 82),
                    new[] { Hex(0xFFF3B0, 0), Hex(0xFFF7CF, 200) }, SKShaderTileMode.Clamp);
                using var p = new SKPaint { Shader = shader, IsAntialias = true };
                using var core = coreB.Detach();
                c.DrawPath(core, p);
                break;
            }
        }
        c.Restore();
    }

    /// <summary>Blush and mouth beneath where the eyes go, so every creature reads as a face.</summary>
    private static void Face(SKCanvas c, int k)
    {
        // Starts from the same centre as the eyes, so the face follows a change in EyeOffsets. The
        // blush sits 15 pixels to either side, and the mouth's corners lie 10 below, just under
        // the eyes' lower edge at 8.5.
        var e = EyeCentre(k, 1f);
        var col = BodyColours[k];
        using var blush = Blurred(WithAlpha(Hex(0xFF6F8E), k == 1 ? 0.35f : 0.45f), 1.6f);
        c.DrawOval(new SKRect(e.X - 19, e.Y + 6, e.X - 11, e.Y + 11), blush);
        c.DrawOval(new SKRect(e.X + 11, e.Y + 6, e.X + 19, e.Y + 11), blush);
        // Other mouths are a darkened body colour; the body of token 5 is dark already, so it
        // takes a fixed one.
        using var mouth = Stroke(k == 5 ? Hex(0x1A0E2A) : Dark(col, 0.7f), 2.2f);
        using var mB = new SKPathBuilder();
        mB.MoveTo(e.X - 4.5f, e.Y + 10);
        mB.QuadTo(e.X, e.Y + 14.5f, e.X + 4.5f, e.Y + 10);
        using var m = mB.Detach();
        c.DrawPath(m, mouth);
    }

    /// <summary>A pair of eyes centred on (cx, cy): 0 open, 1 half closed, 2 closed.</summary>
    public static void DrawEyes(SKCanvas c, int state, float cx, float cy, float s)
    {
        var ink = Hex(0x1E1630);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = cx + side * 8.5f * s, y = cy;
            var oval = new SKRect(x - 6.5f * s, y - 8.5f * s, x + 6.5f * s, y + 8.5f * s);
            if (state == 2)
            {
                using var lid = Stroke(ink, 2.6f * s);
                using var arcB = new SKPathBuilder();
                arcB.MoveTo(x - 5.5f * s, y + 1 * s);
                arcB.QuadTo(x, y + 6 * s, x + 5.5f * s, y + 1 * s);
                using var arc = arcB.Detach();
                c.DrawPath(arc, lid);
                // A closed eye is the lid arc alone. Leaving here comes before Save, so there is
                // nothing to restore.
                continue;
            }
            c.Save();
            // At scale 1 the clip starts 4.5 pixels above the middle, which hides the top 4 of the
            // eye's 17 pixels.
            if (state == 1) c.ClipRect(new SKRect(oval.Left - 3, y - 4.5f * s, oval.Right + 3, oval.Bottom + 3));
            using (var white = Fill(SKColors.White)) c.DrawOval(oval, white);
            using (var pupil = Fill(ink)) c.DrawOval(new SKRect(x - 3.6f * s, y - 3.2f * s, x + 4.2f * s, y + 6.4f * s), pupil);
            using (var spark = Fill(SKColors.White)) c.DrawCircle(x + 1.6f * s, y - 0.2f * s, 1.6f * s, spark);
            using (var rim = Stroke(ink, 1.6f * s)) c.DrawOval(oval, rim);
            // The clip has to be gone before the lid is drawn, because the lid lies on the clip's
            // upper edge and would lose half its thickness.
            c.Restore();
            if (state == 1)
            {
                using var lid = Stroke(ink, 2.4f * s);
                c.DrawLine(x - 6.2f * s, y - 4.5f * s, x + 6.2f * s, y - 4.5f * s, lid);
            }
        }
    }
}
