/*
 * Draws small effect and power-up sprites in code with SkiaSharp and lists them for a caller to
 * render. All yields one SpriteDef per sprite, holding its name, its size and a callback that
 * paints on a canvas; the listing itself paints nothing. Most painters use fixed coordinates that
 * match the size given in All, so a change to one needs the same change in the other. Each painter
 * layers its shapes from back to front, so the order of draw calls matters. Elements is the shared
 * colour table, and its index order also selects the emblem in PowerIcon.
 */
using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;

namespace Elementa.AssetGen.Art;

/// <summary>Particles and break effects, score popup back, power-up icons, charge particles and wands.</summary>
public static class Effects
{
    /// <summary>The four elements in the order Tree, Mountain, Fire, Water with their colours.</summary>
    public static readonly (string Colour, SKColor Main, SKColor Deep)[] Elements =
    {
        ("Green", Hex(0x7ED957), Hex(0x2F8A2A)),
        ("Red", Hex(0xFF6A4D), Hex(0xA82A1E)),
        ("Yellow", Hex(0xFFD34A), Hex(0xD0761A)),
        ("Blue", Hex(0x5CC8FF), Hex(0x1F5FB0)),
    };

    /// <summary>
    /// This is an iterator, so each entry is created only as the caller asks for it, and its
    /// callback may run much later. Where a centre is passed in, it is half the canvas size, and
    /// the radius is no larger than that half: 19 around (20, 20) leaves one unit free on a 40
    /// canvas.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("TokenMatchEffect", 40, 40, 2f, c => Sparkle(c, 20, 20, 19));
        yield return new SpriteDef("particle_soft", 32, 32, 2f, c => Glow(c, 16, 16, 16, SKColors.White));
        yield return new SpriteDef("particle_star", 32, 32, 2f, c => Sparkle(c, 16, 16, 15));
        yield return new SpriteDef("fire_particle", 32, 32, 2f, c => Glow(c, 16, 16, 15, Hex(0xFFB347)));
        // The last argument seeds the outline, so the three break sprites differ in shape as well
        // as colour.
        yield return new SpriteDef("rock_break", 32, 32, 2f, c => Shard(c, Hex(0x9DA3AD), Hex(0x3F434C), 1));
        yield return new SpriteDef("MetalFound", 32, 32, 2f, c => Shard(c, Hex(0xD5DCE6), Hex(0x4A5260), 2));
        yield return new SpriteDef("prefab_woodbreak", 32, 32, 2f, c => Shard(c, Hex(0xF2B62C), Hex(0x7A4A08), 3));
        yield return new SpriteDef("BlueForceField", 32, 32, 2f, c => Bubble(c, Hex(0x5CB4FF)));
        yield return new SpriteDef("PinkForceField", 32, 32, 2f, c => Bubble(c, Hex(0xFF8AB0)));
        yield return new SpriteDef("chain_break", 36, 36, 2f, BrokenLink);
        // The pill starts at x = 4 with a corner radius of 22, so its round end stops at x = 26,
        // inside the 28 given to Slice. Keep Slice above that sum if the pill changes.
        yield return new SpriteDef("score_back", 128, 56, 1f, ScoreBack, Slice: new[] { 28, 0, 28, 0 });
        yield return new SpriteDef("gold", 88, 88, 2f, GoldNugget);
        yield return new SpriteDef("map_particle", 32, 32, 1f, c => Sparkle(c, 16, 16, 15, Hex(0xFFE58A)));
        for (int i = 0; i < 4; i++)
        {
            // Declared inside the loop, so each pair of callbacks captures its own element.
            var e = Elements[i];
            yield return new SpriteDef("Fill" + e.Colour, 40, 40, 2f, c => Orb(c, e.Main, e.Deep));
            yield return new SpriteDef("Power" + e.Colour, 64, 64, 2f, c => Wand(c, e.Main));
        }
        yield return new SpriteDef("wand", 64, 64, 2f, c => Wand(c, Hex(0xFFF2B0)));
        // The names must follow the order of Elements, because the index that picks the name also
        // picks the colours and emblem.
        string[] iconNames = { "greenpower", "redpower", "yellowpower", "bluepower" };
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one shared variable. Callbacks that captured i and ran after the loop
            // would see 4, which is past the end of Elements; the copy keeps each index.
            int k = i;
            yield return new SpriteDef(iconNames[k], 128, 128, 1f, c => PowerIcon(c, k));
        }
        yield return new SpriteDef("power_slot", 144, 144, 1f, PowerSlot);
        // The stroke straddles its radius, so width 12 around 64 covers 58 to 70 and stays inside
        // the 72 half-width. Centre and radius match the disc in PowerSlot.
        yield return new SpriteDef("power_ring", 144, 144, 1f, c => { using var p = Stroke(SKColors.White, 12f, false); c.DrawCircle(72, 72, 64, p); });
        yield return new SpriteDef("power_glow", 192, 192, 1f, c => Glow(c, 96, 96, 95, Hex(0xFFF3C0)));
        yield return new SpriteDef("power_lock", 64, 64, 1f, c => Interface.Padlock(c, 32, 34, 1f));
    }

    /// <summary>
    /// Stacks a faint glow, a slightly blurred four-pointed star and a small core, all sized from
    /// r. With r = 20 the star reaches 19 and the core has radius 3.2. A null colour means white,
    /// and the core is white whatever the colour.
    /// </summary>
    public static void Sparkle(SKCanvas c, float x, float y, float r, SKColor? col = null)
    {
        var colour = col ?? SKColors.White;
        Glow(c, x, y, r, colour, 0.55f);
        using var star = Star(x, y, r * 0.95f, r * 0.2f, 4, 0);
        using var p = Fill(colour);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.6f);
        c.DrawPath(star, p);
        using var core = Fill(SKColors.White);
        c.DrawCircle(x, y, r * 0.16f, core);
    }

    /// <summary>
    /// Builds an irregular six-cornered chip around (16, 16), with its shape chosen by the seed.
    /// </summary>
    static void Shard(SKCanvas c, SKColor col, SKColor edge, int seed)
    {
        var r = new Rand((uint)seed * 77u);
        var xy = new float[12];
        for (int i = 0; i < 6; i++)
        {
            // Corners sit 60 degrees apart with up to 18 of jitter either way, so neighbours stay
            // at least 24 degrees apart and the outline cannot cross itself. Angle is drawn from
            // the generator before distance; swapping the two changes every shape.
            float a = (i * 60 + r.Range(-18, 18)) * MathF.PI / 180f;
            float d = r.Range(8, 14);
            // Stores x and y side by side. For i = 2, a jitter of 10 and a distance of 10, the
            // angle is 130 degrees and the corner lands near (9.6, 23.7).
            xy[i * 2] = 16 + MathF.Cos(a) * d; xy[i * 2 + 1] = 16 + MathF.Sin(a) * d;
        }
        using var p = RoundPoly(2, xy);
        Body(c, p, col, 1.6f, shadow: 0.25f, outlineColor: edge);
    }

    /// <summary>The hidden-gold objective icon: a nugget with a sparkle.</summary>
    static void GoldNugget(SKCanvas c)
    {
        // The first number is the corner rounding; the rest are x, y pairs for seven corners.
        using var nugget = RoundPoly(10, 14, 56, 24, 28, 48, 18, 72, 30, 78, 58, 60, 76, 30, 74);
        Body(c, nugget, Hex(0xF7C23A), 3f, outlineColor: Hex(0x7A4A08), lightBias: 0.6f);
        using var facet = Fill(Hex(0xFFF3B0, 170));
        using var f = Poly(26, 32, 46, 22, 54, 34, 34, 42);
        c.DrawPath(f, facet);
        Sparkle(c, 66, 26, 12);
    }

    static void Bubble(SKCanvas c, SKColor col)
    {
        Glow(c, 16, 16, 15, col, 0.5f);
        using var ring = Stroke(Light(col, 0.5f), 2.2f);
        // Angles run clockwise from the right, so 200 to 320 degrees covers only the top of the
        // rim and leaves the bottom open.
        c.DrawArc(new SKRect(5, 5, 27, 27), 200, 120, false, ring);
        using var dot = Fill(SKColors.White);
        c.DrawCircle(12, 11, 2, dot);
    }

    static void BrokenLink(SKCanvas c)
    {
        using var edge = Stroke(Hex(0x2E323C), 5.5f);
        using var body = Stroke(Hex(0xC4CAD4), 3f);
        // Both arcs are drawn in the wide dark stroke before either gets the narrow light one,
        // which leaves a 1.25 rim on each side. Finishing one link at a time would run the second
        // link's dark edge over the first. The first arc is open to the right and the second to
        // the left, so the gaps face each other.
        foreach (var p in new[] { edge, body })
        {
            c.DrawArc(new SKRect(4, 8, 24, 28), 60, 250, false, p);
            c.DrawArc(new SKRect(14, 10, 32, 28), 250, 200, false, p);
        }
        Glow(c, 20, 12, 6, Hex(0xFFF2B0), 0.8f);
    }

    static void ScoreBack(SKCanvas c)
    {
        using var pill = RoundRect(4, 6, 124, 50, 22);
        using var p = Blurred(Hex(0x1A1030, 150), 3f);
        c.DrawPath(pill, p);
        using var line = Stroke(Hex(0xFFFFFF, 60), 2f);
        // Inset by 4 on every side, with the radius also cut by 4, from 22 to 18, so the line
        // stays parallel to the pill's edge round the corners.
        using var inner = RoundRect(8, 10, 120, 46, 18);
        c.DrawPath(inner, line);
    }

    static void Orb(SKCanvas c, SKColor main, SKColor deep)
    {
        Glow(c, 20, 20, 20, main, 0.7f);
        using var core = Circle(20, 20, 8);
        Body(c, core, Light(main, 0.2f), 1.2f, shadow: 0, outlineColor: deep, lightBias: 0.7f);
    }

    static void Wand(SKCanvas c, SKColor col)
    {
        // a comet head with a short tail pointing down-left (the flight path trails it)
        using var tailB = new SKPathBuilder();
        tailB.MoveTo(6, 58); tailB.LineTo(36, 22); tailB.LineTo(44, 32); tailB.Close();
        // The gradient runs from the tail's tip to the middle of its wide end, (40, 27), so the
        // tail fades from clear at the tip to 0.85 opacity at the head.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(6, 58), new SKPoint(40, 27),
            new[] { WithAlpha(col, 0), WithAlpha(col, 0.85f) }, SKShaderTileMode.Clamp);
        using var tp = new SKPaint { Shader = shader, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f) };
        using var tail = tailB.Detach();
        c.DrawPath(tail, tp);
        // The glow and star come after the tail so that they cover its blunt end.
        Glow(c, 42, 24, 20, col, 0.9f);
        using var star = Star(42, 24, 14, 6, 5);
        Body(c, star, Light(col, 0.45f), 1.6f, shadow: 0, outlineColor: Dark(col, 0.4f), lightBias: 0.7f);
    }

    static void PowerSlot(SKCanvas c)
    {
        using var disc = Circle(72, 72, 64);
        Body(c, disc, Hex(0x3B4A8C), 4f, outlineColor: Hex(0xF0C878), lightBias: 0.25f);
        // The partly clear fill lets some of the disc's shading through and leaves a band 12 wide,
        // from radius 52 to 64, uncovered.
        using var inner = Fill(Hex(0x1A2250, 200));
        c.DrawCircle(72, 72, 52, inner);
        using var rim = Stroke(Hex(0x0E1430, 160), 3f);
        c.DrawCircle(72, 72, 52, rim);
    }

    /// <summary>The element emblems: Tree, Mountain, Fire, Water on a coloured gem disc.</summary>
    public static void PowerIcon(SKCanvas c, int k, float scale = 1f)
    {
        // Coordinates below assume a 128 square, and scale shrinks or enlarges it about the canvas
        // origin: at 0.5 the disc is centred on (32, 32) with radius 28. A caller wanting another
        // position must translate first.
        c.Save();
        c.Scale(scale);
        // This lookup throws for k outside 0 to 3, so the default case below is reached only by 3.
        var (_, main, deep) = Elements[k];
        using var disc = Circle(64, 64, 56);
        Body(c, disc, main, 4f, outlineColor: Dark(deep, 0.3f));
        var white = Hex(0xFFFDF2);
        using var ink = Stroke(Dark(deep, 0.35f), 4f);
        switch (k)
        {
            case 0: // tree: trunk and three leafy puffs
            {
                using var trunk = RoundRect(58, 66, 70, 102, 3);
                Body(c, trunk, Hex(0x9A6234), 2.5f, shadow: 0.2f, outlineColor: Hex(0x4A2A10));
                // The top puff comes last so that it overlaps the two lower ones.
                foreach (var (x, y, r) in new[] { (46f, 62f, 17f), (82f, 62f, 17f), (64f, 42f, 22f) })
                {
                    using var puff = Circle(x, y, r);
                    Body(c, puff, Hex(0xB8F08A), 2.5f, shadow: 0.2f, outlineColor: Dark(deep, 0.3f));
                }
                break;
            }
            case 1: // mountain: two peaks with snow caps
            {
                using var back = Poly(70, 98, 88, 40, 112, 98);
                Body(c, back, Hex(0xC9725A), 3f, shadow: 0.2f, outlineColor: Dark(deep, 0.3f));
                using var peak = Poly(18, 100, 56, 26, 96, 100);
                Body(c, peak, Hex(0xFFB39E), 3f, shadow: 0.25f, outlineColor: Dark(deep, 0.3f));
                // The outer corners at y = 50 sit almost on the peak's slopes, which pass x = 43.7
                // and 69 there. Moving the peak means moving the cap too.
                using var snow = Poly(44, 50, 56, 26, 68, 50, 62, 46, 56, 54, 50, 46);
                using var sp = Fill(white);
                c.DrawPath(snow, sp);
                break;
            }
            case 2: // fire
            {
                c.Save();
                // Puts the flame's own point (44, 44) at (64, 60): 44 * 0.92 + 23.52 = 64. The
                // translation must come before the scale, or the offset would be shrunk as well.
                c.Translate(64 - 44 * 0.92f, 60 - 44 * 0.92f);
                c.Scale(0.92f);
                using var flame = Tokens.Shape(7);
                Body(c, flame, Hex(0xFFF0A0), 3f, shadow: 0.25f, outlineColor: Dark(deep, 0.2f));
                using var innerB = new SKPathBuilder();
                // The inner flame uses the same shifted and scaled coordinates as the outer one,
                // so it has to be drawn before the inner Restore.
                innerB.MoveTo(44, 82); innerB.CubicTo(30, 82, 28, 68, 34, 58); innerB.CubicTo(38, 52, 42, 48, 46, 38);
                innerB.CubicTo(52, 50, 60, 58, 58, 70); innerB.CubicTo(56, 78, 52, 82, 44, 82); innerB.Close();
                using var ip = Fill(Hex(0xFF8A2A, 220));
                using var inner = innerB.Detach();
                c.DrawPath(inner, ip);
                c.Restore();
                break;
            }
            default: // water: a wave
            {
                using var waveB = new SKPathBuilder();
                waveB.MoveTo(20, 84);
                waveB.CubicTo(24, 50, 56, 30, 84, 40);
                waveB.CubicTo(100, 46, 104, 62, 94, 70);
                // From here the outline turns back under the crest to form the curl, then runs out
                // to the right; Close adds the flat base at y = 84.
                waveB.CubicTo(88, 58, 74, 56, 70, 66);
                waveB.CubicTo(66, 76, 84, 84, 108, 84);
                waveB.Close();
                using var wave = waveB.Detach();
                Body(c, wave, Hex(0xD8F4FF), 3f, shadow: 0.25f, outlineColor: Dark(deep, 0.25f));
                using var foam = Fill(white);
                c.DrawCircle(96, 46, 4, foam);
                c.DrawCircle(104, 56, 3, foam);
                break;
            }
        }
        // Undoes the scale so that the caller's canvas transform is unchanged after the icon.
        c.Restore();
    }
}
