/*
 * Draws the full-screen story and splash pictures and the logo, each in a method that paints a
 * canvas from back to front. All pairs these methods with a name and a size, and nothing is
 * painted until the Draw of a PictureDef is called. A scene lays down a backdrop or sky, adds
 * glows and shapes, and places creatures through Creature, which reuses Tokens.DrawToken. Word and
 * WordWidth build and measure lettering from the stroke table for Logo. Coordinates are fixed
 * pixels with y growing downwards, and random parts use constant seeds.
 */
using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;
using static Elementa.AssetGen.Art.Landscape;

namespace Elementa.AssetGen.Art;

/// <summary>Story pictures (intro1..intro6, ending, gameover, credits), the splash pictures and the logo.
/// The creatures are the token drawings at a large scale, so the story and the board look like one world.</summary>
public static class Story
{
    /// <summary>The story pictures fill the screen like the backdrops.</summary>
    const int W = Backdrops.W, H = Backdrops.H;

    public static IEnumerable<PictureDef> All()
    {
        yield return new PictureDef("intro1", W, H, Intro1);
        yield return new PictureDef("intro2", W, H, Intro2);
        yield return new PictureDef("intro3", W, H, Intro3);
        yield return new PictureDef("intro4", W, H, Intro4);
        yield return new PictureDef("intro5", W, H, Intro5);
        yield return new PictureDef("intro6", W, H, Intro6);
        yield return new PictureDef("ending", W, H, Ending);
        yield return new PictureDef("gameover", W, H, GameOver);
        yield return new PictureDef("credits", W, H, Credits);
        yield return new PictureDef("splash1", W, H, Splash1);
        yield return new PictureDef("splash2", W, H, Splash2);
        yield return new PictureDef("splash3", W, H, Splash3);
        // The logo has its own size and paints no ground. Its width of 1600 is repeated inside
        // Logo, where it centres the word.
        yield return new PictureDef("logo", 1600, 520, Logo);
    }

    /// <summary>A token creature centred on (x, y), <paramref name="size"/> pixels wide, with its eyes.</summary>
    public static void Creature(SKCanvas c, int k, float x, float y, float size, int eyes = 0, float tilt = 0)
    {
        // The transforms reach the drawing in reverse order: the token is shifted so that its
        // middle lies on the origin, tilted there, then moved to (x, y). Without the inner shift
        // it would turn about its top left corner. A size of 190 becomes a scale of 190 / 88,
        // about 2.16.
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(tilt);
        c.Translate(-size / 2, -size / 2);
        Tokens.DrawToken(c, k, size / 88f, withFace: true, eyeState: eyes);
        c.Restore();
    }

    /// <summary>
    /// Lays an even colour wash over the whole picture. It tints only what is already painted, so
    /// it is called after the backdrop and before the things that should stay bright.
    /// </summary>
    static void Darken(SKCanvas c, SKColor col, float alpha)
    {
        using var p = Fill(WithAlpha(col, alpha));
        c.DrawRect(0, 0, W, H, p);
    }

    static void Intro1(SKCanvas c)
    {
        Backdrops.Meadow(c);
        int[] order = { 2, 4, 0, 6, 7, 1, 3, 5 };
        for (int i = 0; i < 8; i++)
        {
            // t runs from -1 to 1 across the eight creatures and steers position, height and tilt.
            // The ends stand at y 820, tilted by 8 degrees either way, while the two in the
            // middle, at t about ±0.14, rise to about 732, which forms an arch.
            float t = (i - 3.5f) / 3.5f;
            Creature(c, order[i], W / 2f + t * 720, 820 - (1 - t * t) * 90, 190, 0, t * 8);
        }
        Vignette(c, W, H, 0.35f);
    }

    static void Intro2(SKCanvas c)
    {
        Backdrops.Meadow(c);
        Darken(c, Hex(0x1A1030), 0.55f);
        for (int i = 0; i < 6; i++) Cloud(c, 160 + i * 330, 150 + (i % 2) * 70, 1.6f, Hex(0x4A4660), (uint)(200 + i));
        using var bolt = Poly(1240, 260, 1180, 460, 1240, 460, 1160, 680, 1320, 400, 1250, 400, 1310, 260);
        Glow(c, 1240, 460, 260, Hex(0xFFF2A0), 0.35f);
        using var bp = Fill(Hex(0xFFF6C0));
        c.DrawPath(bolt, bp);
        int[] order = { 6, 0, 2, 7, 4, 1, 3, 5 };
        // Two rows of four: i / 4 moves the second row 130 down and 70 to the right, half the
        // spacing of 140, so its creatures stand in the gaps. The last one, i = 7, lands at (1050,
        // 870).
        for (int i = 0; i < 8; i++)
            Creature(c, order[i], 560 + (i % 4) * 140 + (i / 4) * 70, 740 + (i / 4) * 130, 170, 1, (i % 2 == 0 ? -6 : 6));
        Vignette(c, W, H, 0.55f);
    }

    static void Intro3(SKCanvas c)
    {
        Backdrops.Valley(c);
        Darken(c, Hex(0x2A1A50), 0.45f);
        using var altar = RoundPoly(10, 760, 1080, 820, 860, 1100, 860, 1160, 1080);
        Body(c, altar, Hex(0x9DA3AD), 5f, outlineColor: Hex(0x3F434C));
        var pos = new[] { (520f, 300f), (860f, 180f), (1180f, 220f), (1480f, 340f) };
        for (int i = 0; i < 4; i++)
        {
            var (x, y) = pos[i];
            using var trail = Stroke(WithAlpha(Effects.Elements[i].Main, 0.45f), 26);
            trail.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            using var tpB = new SKPathBuilder();
            tpB.MoveTo(960, 860); tpB.QuadTo((960 + x) / 2, 700, x, y);
            using var tp = tpB.Detach();
            c.DrawPath(tp, trail);
            Glow(c, x, y, 170, Effects.Elements[i].Main, 0.6f);
            // The shift is 64 times the icon's scale, here 96 for 1.5. Ending and Logo keep the
            // same ratio with 80 for 1.25 and 56 for 0.875, so scale and shift must change
            // together to keep the icon on its glow.
            c.Save(); c.Translate(x - 96, y - 96); Effects.PowerIcon(c, i, 1.5f); c.Restore();
        }
        Vignette(c, W, H, 0.5f);
    }

    static void Intro4(SKCanvas c)
    {
        Backdrops.CrystalCave(c);
        Glow(c, 960, 560, 520, Hex(0xD8A0FF), 0.55f);
        Crystal(c, 960, 900, 620, 220, 0, Hex(0xC070FF));
        Crystal(c, 800, 920, 300, 110, -18, Hex(0x5CC8FF));
        Crystal(c, 1120, 920, 340, 120, 16, Hex(0xFF8AD0));
        Creature(c, 3, 600, 900, 170, 0, -8);
        Creature(c, 5, 1330, 910, 160, 1, 8);
        Vignette(c, W, H, 0.5f);
    }

    static void Intro5(SKCanvas c)
    {
        Backdrops.Valley(c);
        using var roadB = new SKPathBuilder();
        roadB.MoveTo(700, 1080); roadB.CubicTo(820, 900, 1040, 820, 980, 640); roadB.LineTo(1000, 640); roadB.CubicTo(1080, 820, 1000, 900, 1260, 1080); roadB.Close();
        using var road = roadB.Detach();
        Body(c, road, Hex(0xF2D49A), 4f, shadow: 0.2f, gloss: 0, outlineColor: Hex(0x8A5A2A));
        int[] order = { 0, 1, 7, 6 };
        for (int i = 0; i < 4; i++)
        {
            float t = i / 3f;
            Creature(c, order[i], 900 + MathF.Sin(t * 3) * 80 + i * 20, 1000 - t * 260, 170 - t * 90, 0, i % 2 == 0 ? -5 : 5);
        }
        Sun(c, 990, 600, 50, Hex(0xFFF0A0), 5);
        Vignette(c, W, H, 0.35f);
    }

    static void Intro6(SKCanvas c)
    {
        // Position i picks the theme, the icon and the creature together, so both arrays must stay
        // in the order of the icons.
        var themes = new Action<SKCanvas>[] { Backdrops.Forest, Backdrops.Valley, Backdrops.Volcano, Backdrops.Seashore };
        int[] creature = { 0, 1, 7, 6 };
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            using var strip = Poly(i * 480 + 40, 0, (i + 1) * 480 + 40, 0, (i + 1) * 480 - 40, H, i * 480 - 40, H);
            // The clip is set before the shift so that it stays in picture coordinates while the
            // backdrop moves beneath it. Shifting by i * 480 - 720 brings the backdrop's x of 960
            // to i * 480 + 240, the middle of the strip.
            c.ClipPath(strip, antialias: true);
            c.Translate(i * 480 - 720, 0);
            themes[i](c);
            c.Restore();
            using var edge = Stroke(Hex(0xFFF1C4), 10);
            c.DrawLine((i + 1) * 480 + 40, 0, (i + 1) * 480 - 40, H, edge);
            c.Save(); c.Translate(i * 480 + 240 - 96 - 20, 180); Effects.PowerIcon(c, i, 1.5f); c.Restore();
            Creature(c, creature[i], i * 480 + 220, 820, 220, 0, i % 2 == 0 ? -6 : 6);
        }
        Vignette(c, W, H, 0.4f);
    }

    static void Ending(SKCanvas c)
    {
        Sky(c, W, H, Hex(0xFFB36A), Hex(0xFFE0A0), Hex(0xFFF6E0));
        LightRays(c, 960, 620, 1800, 18, Hex(0xFFFFFF), 801, 0.35f);
        Sun(c, 960, 620, 130, Hex(0xFFE070), 3);
        Layer(c, W, H, 760, 120, 600, 802, Hex(0x8ED45A), Hex(0x5FA83A), 3);
        var r = new Rand(803);
        SKColor[] conf = { Hex(0xF04A5A), Hex(0xFFD34A), Hex(0x5CC8FF), Hex(0x7ED957), Hex(0xC08AF0) };
        for (int i = 0; i < 160; i++)
        {
            using var p = Fill(conf[i % 5]);
            // The x, y and angle are taken from r in this order, so adding or reordering a call
            // rearranges the confetti. The rectangle is centred on the origin and therefore turns
            // about its own middle.
            c.Save(); c.Translate(r.Range(0, W), r.Range(0, H * 0.8f)); c.RotateDegrees(r.Range(0, 180));
            c.DrawRect(-6, -3, 12, 6, p); c.Restore();
        }
        for (int i = 0; i < 4; i++)
        {
            float a = (200 + i * 46) * MathF.PI / 180f;
            float x = 960 + MathF.Cos(a) * 560, y = 620 + MathF.Sin(a) * 420;
            Glow(c, x, y, 140, Effects.Elements[i].Main, 0.6f);
            c.Save(); c.Translate(x - 80, y - 80); Effects.PowerIcon(c, i, 1.25f); c.Restore();
        }
        for (int i = 0; i < 8; i++)
        {
            float t = (i - 3.5f) / 3.5f;
            Creature(c, i, 960 + t * 760, 900 - (i % 2) * 70, 180, i % 3 == 0 ? 2 : 0, t * 14);
        }
        Vignette(c, W, H, 0.3f);
    }

    static void GameOver(SKCanvas c)
    {
        Backdrops.NightLake(c);
        Darken(c, Hex(0x0A0A20), 0.45f);
        for (int i = 0; i < 6; i++) Cloud(c, 100 + i * 360, 120 + (i % 2) * 60, 1.5f, Hex(0x2A2E48), (uint)(900 + i));
        var r = new Rand(901);
        using var rain = Stroke(Hex(0xA8C0FF, 110), 2.5f);
        for (int i = 0; i < 420; i++)
        {
            float x = r.Range(-100, W), y = r.Range(0, H);
            c.DrawLine(x, y, x + 14, y + 44, rain);
        }
        for (int i = 0; i < 8; i++)
            Creature(c, i, 520 + (i % 4) * 290 + (i / 4) * 140, 700 + (i / 4) * 190, 160, 2, (i % 2 == 0 ? -4 : 4));
        Vignette(c, W, H, 0.6f);
    }

    static void Credits(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x080C28), Hex(0x1A2260), Hex(0x3A3A88));
        Stars(c, W, H * 0.8f, 380, 1001, 2.6f);
        Glow(c, 1500, 240, 260, Hex(0xF4F0D0), 0.25f);
        using var moon = Fill(Hex(0xFAF6DC));
        c.DrawCircle(1500, 240, 90, moon);
        using var crater = Fill(Hex(0xE6DFC0));
        c.DrawCircle(1470, 220, 16, crater); c.DrawCircle(1530, 270, 11, crater);
        using var hillB = new SKPathBuilder();
        hillB.MoveTo(0, H); hillB.LineTo(0, 900); hillB.CubicTo(400, 760, 900, 780, 1200, 880); hillB.CubicTo(1500, 960, 1700, 920, 1920, 940); hillB.LineTo(1920, H); hillB.Close();
        using var hill = hillB.Detach();
        FillGradient(c, hill, Hex(0x1E2A58), Hex(0x0E1430));
        for (int i = 0; i < 8; i++)
            Creature(c, i, 260 + i * 105, 800 + MathF.Abs(i - 3.5f) * 14, 120, i == 5 ? 2 : 0, (i - 3.5f) * 3);
        Vignette(c, W, H, 0.4f);
    }

    static void Splash1(SKCanvas c)
    {
        Sky(c, W, H, Hex(0xFFFFFF), Hex(0xEEF4FA));
        for (int i = 0; i < 4; i++)
        {
            // The angles -135, -45, 45 and 135 degrees put one orb on each diagonal, the first at
            // about (854, 414). Distance 150 plus radius 70 gives 220, which stays inside the ring
            // of radius 260.
            float a = (i * 90 - 135) * MathF.PI / 180f;
            using var orb = Circle(960 + MathF.Cos(a) * 150, 520 + MathF.Sin(a) * 150, 70);
            Body(c, orb, Effects.Elements[i].Main, 5f, outlineColor: Effects.Elements[i].Deep);
        }
        using var ring = Stroke(Hex(0x3A4A8C), 12);
        c.DrawCircle(960, 520, 260, ring);
        Creature(c, 2, 960, 520, 190);
    }

    static void Splash2(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x0E1640), Hex(0x1E2A6A));
        Glow(c, 960, 460, 420, Hex(0x5A7AE0), 0.35f);
        using var sun = Circle(960, 420, 150);
        Body(c, sun, Hex(0xFFCE2E), 6f, outlineColor: Hex(0x8A5208));
        using var peaks = RoundPoly(12, 620, 700, 860, 380, 960, 500, 1060, 340, 1300, 700);
        Body(c, peaks, Hex(0x3A4A8C), 6f, outlineColor: Hex(0xF0C878), lightBias: 0.3f);
        using var bar = RoundRect(620, 730, 1300, 760, 15);
        using var bp = Fill(Hex(0xF0C878));
        c.DrawPath(bar, bp);
    }

    static void Splash3(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x7ED957), Hex(0x2F8A2A));
        Glow(c, 960, 520, 480, Hex(0xFFFFFF), 0.25f);
        for (int i = 0; i < 12; i++)
        {
            c.Save();
            c.Translate(960, 520);
            c.RotateDegrees(i * 30);
            // Moves half a scaled token cell left so that the leaf is centred on its spoke, and
            // 300 up so that the cell spans about 194 to 300 pixels from the centre. This leaves
            // room for the creature, 260 wide, in the middle.
            c.Translate(-44 * 1.2f, -300);
            c.Scale(1.2f);
            using var leaf = Tokens.Shape(0);
            Body(c, leaf, Hex(0xB8F08A), 3f, outlineColor: Hex(0x2A5A18));
            c.Restore();
        }
        Creature(c, 0, 960, 520, 260);
    }

    // ---- logo: the word drawn with the project's own stroke letters (no font file needed) ----

    static readonly Dictionary<char, float[][]> Letters = new()
    {
        ['E'] = new[] { new[] { 0.72f, 0f, 0f, 0f, 0f, 1f, 0.72f, 1f }, new[] { 0f, 0.5f, 0.58f, 0.5f } },
        ['L'] = new[] { new[] { 0f, 0f, 0f, 1f, 0.7f, 1f } },
        ['M'] = new[] { new[] { 0f, 1f, 0f, 0f, 0.46f, 0.62f, 0.92f, 0f, 0.92f, 1f } },
        ['N'] = new[] { new[] { 0f, 1f, 0f, 0f, 0.78f, 1f, 0.78f, 0f } },
        ['T'] = new[] { new[] { 0f, 0f, 0.84f, 0f }, new[] { 0.42f, 0f, 0.42f, 1f } },
        ['A'] = new[] { new[] { 0f, 1f, 0.42f, 0f, 0.84f, 1f }, new[] { 0.16f, 0.64f, 0.68f, 0.64f } },
    };

    /// <summary>
    /// The widest x of the letter plus a gap of 0.52, in units of letter height: E gives 0.72 +
    /// 0.52 = 1.24. Even positions in a stroke are x, odd ones y. A character missing from Letters
    /// throws.
    /// </summary>
    static float Advance(char ch) => Letters[ch].SelectMany(s => s.Where((_, i) => i % 2 == 0)).Max() + 0.52f;

    /// <summary>The outline of a word in stroke letters, <paramref name="em"/> pixels tall.</summary>
    public static SKPath Word(string text, float x, float y, float em, float weight)
    {
        using var strokesB = new SKPathBuilder();
        float cx = x;
        foreach (char ch in text)
        {
            foreach (var s in Letters[ch])
            {
                strokesB.MoveTo(cx + s[0] * em, y + s[1] * em);
                for (int i = 2; i < s.Length; i += 2) strokesB.LineTo(cx + s[i] * em, y + s[i + 1] * em);
            }
            cx += Advance(ch) * em;
        }
        using var pen = Stroke(SKColors.White, weight * em);
        using var outlineB = new SKPathBuilder();
        using var strokes = strokesB.Detach();
        pen.GetFillPath(strokes, outlineB);
        var outline = outlineB.Detach();
        // Strokes that cross or touch leave overlapping outlines; Simplify merges them so that the
        // borders drawn by Logo do not run through the letters. If it returns null, the unmerged
        // outline is used. The caller disposes the result.
        return outline.Simplify() ?? outline;
    }

    public static float WordWidth(string text, float em) => text.Sum(ch => Advance(ch)) * em - 0.52f * em;

    static void Logo(SKCanvas c)
    {
        const string word = "ELEMENTA";
        float em = 150, weight = 0.24f;
        float width = WordWidth(word, em) + weight * em;
        // ELEMENTA measures 9.88 em, or 1482 pixels, and the pen adds 36, so width is 1518. The
        // margin is 41, and x starts half a pen further in, at 59, because strokes spread to both
        // sides of their centre line.
        float x = (1600 - width) / 2 + weight * em / 2, y = 250;
        using var outline = Word(word, x, y, em, weight);
        Shadow(c, outline, 0, 12, 10, 0.45f);
        // Both borders are centred on the outline, so 34 reaches 17 pixels outwards and 16 reaches
        // 8, leaving a dark band of 9 around the gold. The gradient fill comes after them and
        // covers the halves that point inwards.
        using var thick = Stroke(Hex(0x3A2A6A), 34);
        c.DrawPath(outline, thick);
        using var gold = Stroke(Hex(0xF0C878), 16);
        c.DrawPath(outline, gold);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, y + em),
            new[] { Hex(0xFFFFFF), Hex(0xFFF0B0), Hex(0xFFB83A), Hex(0xF07A2A) }, new[] { 0f, 0.35f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(outline, fill);
        Gloss(c, outline, 0.35f);
        for (int i = 0; i < 4; i++)
        {
            float ox = 800 + (i - 1.5f) * 150, oy = 120;
            using var orb = Circle(ox, oy, 50);
            Glow(c, ox, oy, 90, Effects.Elements[i].Main, 0.5f);
            c.Save(); c.Translate(ox - 56, oy - 56); Effects.PowerIcon(c, i, 0.875f); c.Restore();
        }
    }
}
