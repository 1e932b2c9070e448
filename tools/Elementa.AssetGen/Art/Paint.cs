/*
 * Supplies the colours, paints, paths and noise that drawings are built from. Body is the main
 * entry for solid shapes and layers Shadow, a radial fill, Gloss and an outline over one path.
 * Methods that return a paint or path create a new one, which the caller must dispose. Randomness
 * comes in two kinds: Rand is a sequence whose results depend on call order, while Fbm and Noise1
 * depend only on position and seed.
 */
using SkiaSharp;

namespace Elementa.AssetGen.Art;

/// <summary>Colour and shape helpers shared by every drawing in the generator: the house style is
/// soft drop shadows, a radial body gradient lit from the top left, a darker outline and a gloss.</summary>
public static class Paint
{
    /// <summary>
    /// Each cast keeps the low eight bits: 0x8A5A34 gives 138, 90, 52. Alpha is separate, and the
    /// top byte of rgb is ignored.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Clamping keeps the channels between the two colours, so the byte casts cannot overflow.
        // Alpha is blended as well.
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// White takes over the colour's own alpha, so lightening leaves transparency unchanged; Dark
    /// does the same with black.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Dark(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);
    /// <summary>
    /// Replaces the existing alpha rather than scaling it. Values outside 0..1 are clamped, and 0.5
    /// becomes 128.
    /// </summary>
    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, bool round = true) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt,
        StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
    };

    /// <summary>
    /// Sigma is held at 0.1 or more because a blur filter needs a positive value, even for shapes
    /// drawn at a tiny scale.
    /// </summary>
    public static SKPaint Blurred(SKColor c, float sigma) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Fill,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, sigma)),
    };

    /// <summary>A soft shadow of a shape, offset down (canvas y grows downwards).</summary>
    public static void Shadow(SKCanvas c, SKPath path, float dx = 0, float dy = 3, float sigma = 2.5f, float alpha = 0.35f)
    {
        // Alpha must be within 0..1, since this cast does not clamp as WithAlpha does.
        using var p = Blurred(new SKColor(10, 10, 30, (byte)(alpha * 255)), sigma);
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>The standard lit body: shadow, radial gradient, gloss and outline.</summary>
    public static void Body(SKCanvas c, SKPath path, SKColor baseColor, float outline = 3f,
        float shadow = 0.35f, float gloss = 0.55f, SKColor? outlineColor = null, float lightBias = 0.45f)
    {
        var b = path.Bounds;
        // The shadow scales with height: 200 px gives an offset of 7 and a blur of 6, while small
        // shapes get at least 2 and 1.5. It comes first, to lie under the body; passing 0 leaves
        // it out.
        if (shadow > 0) Shadow(c, path, 0, Math.Max(2f, b.Height * 0.035f), Math.Max(1.5f, b.Height * 0.03f), shadow);
        // Puts the light in the upper left. The plain base colour is reached at half the radius
        // and the shade at the far side.
        var centre = new SKPoint(b.Left + b.Width * 0.34f, b.Top + b.Height * 0.28f);
        float radius = MathF.Max(b.Width, b.Height) * 0.95f;
        using (var shader = SKShader.CreateRadialGradient(centre, radius,
                   new[] { Light(baseColor, lightBias), baseColor, Dark(baseColor, 0.32f) },
                   new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawPath(path, p);
        // The gloss goes over the fill but under the outline, so the edge stays clean.
        if (gloss > 0) Gloss(c, path, gloss);
        if (outline > 0)
        {
            using var o = Stroke(outlineColor ?? Dark(baseColor, 0.55f), outline);
            c.DrawPath(path, o);
        }
    }

    /// <summary>A soft white highlight in the upper left of a shape, clipped to it.</summary>
    public static void Gloss(SKCanvas c, SKPath path, float alpha)
    {
        var b = path.Bounds;
        c.Save();
        // The blur spreads beyond the oval, so the clip is what holds the highlight inside the
        // shape; Restore removes it again.
        c.ClipPath(path, antialias: true);
        var r = new SKRect(b.Left + b.Width * 0.14f, b.Top + b.Height * 0.07f,
            b.Left + b.Width * 0.62f, b.Top + b.Height * 0.42f);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom),
            new[] { new SKColor(255, 255, 255, (byte)(alpha * 255)), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, b.Width * 0.02f + 0.5f) };
        c.DrawOval(r, p);
        c.Restore();
    }

    public static void Glow(SKCanvas c, float x, float y, float radius, SKColor color, float innerAlpha = 1f)
    {
        // Falls quickly and then trails off: 35% of the inner alpha is left at 45% of the radius
        // and none at the rim, so the circle has no visible edge.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius,
            new[] { WithAlpha(color, innerAlpha), WithAlpha(color, innerAlpha * 0.35f), WithAlpha(color, 0) },
            new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(x, y, radius, p);
    }

    /// <summary>A path drawn by <paramref name="draw"/> on a builder.</summary>
    public static SKPath Build(Action<SKPathBuilder> draw)
    {
        // The builder is disposed on return, so the callback must not keep it. The detached path
        // belongs to the caller.
        using var b = new SKPathBuilder();
        draw(b);
        return b.Detach();
    }

    /// <summary>
    /// Takes x, y pairs and closes the shape. It needs at least one pair and an even count, or the
    /// indexing throws.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        using var pB = new SKPathBuilder();
        pB.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) pB.LineTo(xy[i], xy[i + 1]);
        pB.Close();
        var p = pB.Detach();
        return p;
    }

    /// <summary>A polygon with its corners rounded by the given radius.</summary>
    public static SKPath RoundPoly(float radius, params float[] xy)
    {
        using var raw = Poly(xy);
        using var effect = SKPathEffect.CreateCorner(radius);
        using var p = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        using var dst = new SKPathBuilder();
        // Bakes the rounding into the outline itself, so the result can be filled, stroked and
        // used as a clip alike, without needing the effect again.
        p.GetFillPath(raw, dst);
        return dst.Detach();
    }

    public static SKPath Circle(float x, float y, float r)
    {
        using var pB = new SKPathBuilder();
        pB.AddCircle(x, y, r);
        var p = pB.Detach();
        return p;
    }

    public static SKPath RoundRect(float l, float t, float r, float b, float radius)
    {
        using var pB = new SKPathBuilder();
        pB.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        var p = pB.Detach();
        return p;
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = -90f)
    {
        // Two vertices per point and two numbers per vertex: a five-pointed star has 10 vertices
        // and 20 numbers.
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            // Outer and inner vertices alternate, 36 degrees apart for five points. The default
            // start of -90 points straight up.
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return Poly(xy);
    }

    /// <summary>A small deterministic random source (xorshift) so pictures are byte-identical every run.</summary>
    public sealed class Rand
    {
        private uint _s;
        /// <summary>
        /// Zero is replaced because xorshift would stay at zero for ever; from any other state it
        /// never reaches zero.
        /// </summary>
        public Rand(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
        public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
        /// <summary>
        /// Uses the upper 24 bits, which a float holds exactly, so the result is at least 0 and
        /// below 1.
        /// </summary>
        public float Float() => (Next() >> 8) / 16777216f;
        /// <summary>
        /// Uses one draw per call, even when a equals b.
        /// </summary>
        public float Range(float a, float b) => a + (b - a) * Float();
    }

    /// <summary>Smooth value noise in one dimension (for ridgelines and hills).</summary>
    public static float Noise1(float x, uint seed)
    {
        // Floor instead of a plain cast keeps negative x right: -0.25 gives cell -1 and fraction
        // 0.75.
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float a = Hash(i, seed), b = Hash(i + 1, seed);
        // The easing is flat at both ends, so neighbouring cells join without a kink; a fraction
        // of 0.25 becomes about 0.156.
        float t = f * f * (3 - 2 * f);
        return a + (b - a) * t;
    }

    public static float Fbm(float x, uint seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, freq = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Every octave has its own seed, half the strength and slightly more than double the
            // frequency, so the grid points of the layers do not keep lining up.
            sum += Noise1(x * freq, seed + (uint)o * 101u) * amp;
            norm += amp; amp *= 0.5f; freq *= 2.03f;
        }
        // Dividing by the summed strengths, 0.875 for three octaves, brings the result back to
        // 0..1. At least one octave is needed, or this is zero by zero.
        return sum / norm;
    }

    /// <summary>
    /// Depends only on its arguments, so two cells agree on the value at their shared border.
    /// Unsigned overflow wraps, as the mixing needs, and the result covers 0..1 with both ends
    /// included.
    /// </summary>
    private static float Hash(int i, uint seed)
    {
        uint h = (uint)i * 374761393u + seed * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
