/*
 * Describes the interface sprites as a lazy sequence of names, pixel sizes and drawing callbacks,
 * so enumerating All draws nothing by itself. A callback paints with fixed coordinates that assume
 * the canvas size given beside it in All, so a size, its 9-slice insets and the drawing code have
 * to change together. Shapes are layered from back to front: shadow or glow, then body, then
 * shine, outline and emblem. The methods share no changing state, just read-only colours and the
 * Icons glyph table, and what they alter on the canvas (clip, translation, scale) is undone with
 * Save and Restore before they return.
 */
using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;

namespace Elementa.AssetGen.Art;

/// <summary>The interface kit, in design-canvas pixels (1 texture pixel per unit). Sliced sprites carry
/// their 9-slice insets (left, top, right, bottom).</summary>
public static class Interface
{
    /// <summary>
    /// Shared by several sprites, so a change here recolours them together: Brown outlines the
    /// panel, the toggles, the radio buttons and the slider knob, while Cream fills the panel and
    /// the unticked toggle.
    /// </summary>
    static readonly SKColor Cream = Hex(0xFFF5DE), Gold = Hex(0xE2AE4A), Brown = Hex(0x6B4520), Navy = Hex(0x1E2756);
    // The button faces are the game's palette (Elementa.Game Palette.ButtonGreen, ButtonBlue, ButtonRed): deep enough
    // that their white labels read at 4.5:1 or better.
    static readonly SKColor ButtonGreen = Hex(0x2B8232), ButtonBlue = Hex(0x2A6FC0), ButtonRed = Hex(0xC8402C);

    /// <summary>
    /// Runs as an iterator: a definition is built when the consumer asks for it, and its lambda may
    /// run later still. Anything a lambda captures must therefore keep its value after the loop has
    /// moved on.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        // Insets have to reach past the rounded corners, or the curves would be stretched. Here
        // the outer edge starts at x = 6 with radius 30, so the curve ends at 36, inside the
        // 44-pixel inset.
        yield return new SpriteDef("ui_panel", 128, 128, 1f, Panel, Slice: new[] { 44, 44, 44, 44 });
        yield return new SpriteDef("ui_panel_dark", 96, 96, 1f, PanelDark, Slice: new[] { 32, 32, 32, 32 });
        // Zero top and bottom insets leave no fixed rows, so this suits stretching sideways at the
        // drawn height. The 64 pixels at either end hold the folded tails, which reach 40 pixels
        // inwards, and the rounded ends of the band.
        yield return new SpriteDef("ui_ribbon", 192, 88, 1f, Ribbon, Slice: new[] { 64, 0, 64, 0 });
        yield return new SpriteDef("ui_slot", 96, 96, 1f, Slot, Slice: new[] { 30, 30, 30, 30 });
        foreach (var (suffix, state) in new[] { ("", 0), ("_hover", 1), ("_pressed", 2), ("_disabled", 3) })
        {
            // Captured by both lambdas below. The variable belongs to one pass of the loop, so the
            // hover sprite still sees 1 and the disabled one 3 whenever they are drawn.
            int s = state;
            yield return new SpriteDef("ui_button" + suffix, 160, 88, 1f, c => Button(c, ButtonGreen, s), Slice: new[] { 40, 36, 40, 40 });
            yield return new SpriteDef("ui_button_round" + suffix, 104, 104, 1f, c => RoundButton(c, ButtonBlue, s));
        }
        yield return new SpriteDef("ui_button_blue", 160, 88, 1f, c => Button(c, ButtonBlue, 0), Slice: new[] { 40, 36, 40, 40 });
        yield return new SpriteDef("ui_button_red", 160, 88, 1f, c => Button(c, ButtonRed, 0), Slice: new[] { 40, 36, 40, 40 });
        yield return new SpriteDef("ui_toggle_off", 64, 64, 1f, c => Check(c, false));
        yield return new SpriteDef("ui_toggle_on", 64, 64, 1f, c => Check(c, true));
        yield return new SpriteDef("ui_radio_off", 56, 56, 1f, c => Radio(c, false));
        yield return new SpriteDef("ui_radio_on", 56, 56, 1f, c => Radio(c, true));
        // Bar receives the sprite's size again because it computes its shape from it; the two
        // pairs must agree. Its rounded ends stop at half the height, which is where the 14 comes
        // from (28 / 2), and the 20 for the 40-pixel bars below.
        yield return new SpriteDef("ui_slider_track", 64, 28, 1f, c => Bar(c, 64, 28, Hex(0x2A2F55), true), Slice: new[] { 14, 0, 14, 0 });
        yield return new SpriteDef("ui_slider_fill", 64, 28, 1f, c => Bar(c, 64, 28, Hex(0x6CD24A), false), Slice: new[] { 14, 0, 14, 0 });
        yield return new SpriteDef("ui_slider_knob", 56, 56, 1f, Knob);
        yield return new SpriteDef("ui_textfield", 96, 64, 1f, TextField, Slice: new[] { 22, 22, 22, 22 });
        yield return new SpriteDef("ui_loading_back", 96, 40, 1f, c => Bar(c, 96, 40, Hex(0x1A1E3C), true), Slice: new[] { 20, 0, 20, 0 });
        yield return new SpriteDef("ui_loading_fill", 96, 40, 1f, c => Bar(c, 96, 40, Hex(0xFFC83A), false), Slice: new[] { 20, 0, 20, 0 });
        yield return new SpriteDef("ui_timebar_back", 96, 40, 1f, c => Bar(c, 96, 40, Hex(0x1A1E3C), true), Slice: new[] { 20, 0, 20, 0 });
        yield return new SpriteDef("ui_timebar_fill", 96, 40, 1f, c => Bar(c, 96, 40, Hex(0x4CC8F0), false), Slice: new[] { 20, 0, 20, 0 });
        yield return new SpriteDef("ui_timebar_fill_ending", 96, 40, 1f, c => Bar(c, 96, 40, Hex(0xF04A3A), false), Slice: new[] { 20, 0, 20, 0 });
        yield return new SpriteDef("hint_arrow", 96, 96, 1f, HintArrow);
        yield return new SpriteDef("help_balloon", 160, 128, 1f, Balloon, Slice: new[] { 44, 44, 44, 44 });
        // The last two numbers are an anchor as fractions of width and height, with height counted
        // up from the bottom, as the cursor and map_head show. This one is the middle of the top
        // edge, where the tail meets its balloon.
        yield return new SpriteDef("help_balloon_tail", 56, 44, 1f, BalloonTail, 0.5f, 1f);
        yield return new SpriteDef("ui_heart", 64, 64, 1f, Heart);
        yield return new SpriteDef("ui_coin", 64, 64, 1f, Coin);
        yield return new SpriteDef("ui_star", 96, 96, 1f, c => BigStar(c, true));
        yield return new SpriteDef("ui_star_empty", 96, 96, 1f, c => BigStar(c, false));
        yield return new SpriteDef("ui_white", 8, 8, 1f, c => c.Clear(SKColors.White));
        yield return new SpriteDef("ui_glow", 128, 128, 1f, c => Glow(c, 64, 64, 63, SKColors.White));
        // The anchor is the arrow's tip, drawn at (5, 4): 5 / 48 is about 0.10, and 1 - 4 / 56 is
        // about 0.93. Moving the tip in Cursor means recomputing both, or the pointer will no
        // longer point where it clicks.
        yield return new SpriteDef("cursor", 48, 56, 1f, Cursor, 0.1f, 0.93f);
        yield return new SpriteDef("flag_english", 96, 68, 1f, c => Flag(c, 0));
        yield return new SpriteDef("flag_german", 96, 68, 1f, c => Flag(c, 1));
        yield return new SpriteDef("flag_portuguese", 96, 68, 1f, c => Flag(c, 2));
        yield return new SpriteDef("flag_japanese", 96, 68, 1f, c => Flag(c, 3));
        yield return new SpriteDef("flag_dutch", 96, 68, 1f, c => Flag(c, 4));
        for (int i = 1; i <= 9; i++)
        {
            // The copy is needed: a for loop has one i for all its passes, so lambdas run after
            // the loop would all read 10, which is past the end of the rim colours in Medal.
            int k = i;
            yield return new SpriteDef("Achievement" + k, 128, 128, 1f, c => Medal(c, k, true));
        }
        // Number 0 stands for no achievement; Medal ignores it when the medal is locked and draws
        // a padlock instead.
        yield return new SpriteDef("ui_achievement_locked", 128, 128, 1f, c => Medal(c, 0, false));
        // Here Icons is the glyph table of this class, not the application icon class of the same
        // name. The key becomes the sprite name, so a new entry in the table is enough to add a 64
        // × 64 glyph.
        foreach (var icon in Icons)
        {
            var draw = icon.Value;
            yield return new SpriteDef(icon.Key, 64, 64, 1f, c => IconOnShadow(c, draw));
        }
        yield return new SpriteDef("map_marker", 72, 72, 1f, c => MapMarker(c, false));
        yield return new SpriteDef("map_marker_done", 72, 72, 1f, c => MapMarker(c, true));
        // Anchored at the point of the pin, drawn at (48, 114): 48 / 96 = 0.5 and 1 - 114 / 120 =
        // 0.05. It must follow any change to that point in MapHead.
        yield return new SpriteDef("map_head", 96, 120, 1f, MapHead, 0.5f, 0.05f);
    }

    /// <summary>
    /// Builds the frame from two nested rounded rectangles: the gold one is filled whole and the
    /// cream one laid over it, so the gold that stays visible, about 10 pixels wide, is the border.
    /// </summary>
    static void Panel(SKCanvas c)
    {
        using var outer = RoundRect(6, 4, 122, 120, 30);
        Shadow(c, outer, 0, 4, 3.5f, 0.4f);
        using var border = Fill(Gold);
        c.DrawPath(outer, border);
        using var edge = Stroke(Brown, 3f);
        c.DrawPath(outer, edge);
        using var inner = RoundRect(16, 14, 112, 110, 22);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 14), new SKPoint(0, 110),
            new[] { Hex(0xFFFBF0), Cream, Hex(0xF6E2BC) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(inner, fill);
        using var innerEdge = Stroke(Hex(0xB9843A), 2f);
        c.DrawPath(inner, innerEdge);
        using var hi = Stroke(Hex(0xFFF3C8, 200), 2f);
        using var top = RoundRect(9, 7, 119, 117, 27);
        // The clip keeps the highlight on the top 40 rows, as if lit from above. That is inside
        // the 44-pixel top inset, so the ends of the highlight are not stretched when the panel
        // grows taller.
        c.Save(); c.ClipRect(new SKRect(0, 0, 128, 40)); c.DrawPath(top, hi); c.Restore();
    }

    /// <summary>
    /// The fill's alpha of 215 out of 255 lets some of the scene show through, and the pale,
    /// half-transparent edge keeps the panel's outline readable on dark backgrounds.
    /// </summary>
    static void PanelDark(SKCanvas c)
    {
        using var rr = RoundRect(4, 4, 92, 92, 22);
        Shadow(c, rr, 0, 3, 3f, 0.35f);
        using var fill = Fill(Hex(0x141A3E, 215));
        c.DrawPath(rr, fill);
        using var edge = Stroke(Hex(0x8FA0E0, 150), 2.5f);
        c.DrawPath(rr, edge);
    }

    /// <summary>
    /// Draws the two tails first and the band over them, so the band hides their inner ends: the
    /// left tail runs to x = 40 while the band begins at 22.
    /// </summary>
    static void Ribbon(SKCanvas c)
    {
        var red = Hex(0xD8483A);
        foreach (int side in new[] { -1, 1 })
        {
            // x0 is the outer edge of the tail and x1 the inner one, so the same polygon serves
            // both sides. The fifth point, at x = 18 or 174, cuts the swallowtail notch and lies
            // just outside the band, where it stays visible.
            float x0 = side < 0 ? 0 : 192, x1 = side < 0 ? 40 : 152;
            using var tailP = Poly(x0, 24, x1, 24, x1, 78, x0, 78, side < 0 ? 18 : 174, 51);
            Body(c, tailP, Dark(red, 0.25f), 2.5f, shadow: 0.3f, gloss: 0, outlineColor: Hex(0x5A1A12));
        }
        using var band = RoundRect(22, 10, 170, 70, 8);
        Body(c, band, red, 3f, outlineColor: Hex(0x5A1A12), lightBias: 0.35f);
        using var stitch = Stroke(Hex(0xFFD9B0, 170), 1.6f);
        stitch.PathEffect = SKPathEffect.CreateDash(new[] { 6f, 5f }, 0);
        c.DrawLine(28, 17, 164, 17, stitch);
        c.DrawLine(28, 63, 164, 63, stitch);
    }

    static void Slot(SKCanvas c)
    {
        using var rr = RoundRect(4, 4, 92, 92, 24);
        using var fill = Fill(Hex(0x000000, 60));
        c.DrawPath(rr, fill);
        using var shade = Stroke(Hex(0x000000, 70), 4f);
        // Makes the slot look sunken. The 4-pixel outline is moved down by 2 and clipped to the
        // shape: at the top (y = 4) it covers rows 4 to 8 and shows, at the bottom (y = 92) it
        // covers 92 to 96 and is cut away.
        c.Save(); c.ClipPath(rr, antialias: true); c.Translate(0, 2); c.DrawPath(rr, shade); c.Restore();
        using var edge = Stroke(Hex(0xFFFFFF, 110), 2f);
        c.DrawPath(rr, edge);
    }

    /// <summary>
    /// Paints a face above a darker lip that gives the button its thickness. State is 0 for normal,
    /// 1 for hover, 2 for pressed and 3 for disabled; any other number looks like normal.
    /// </summary>
    static void Button(SKCanvas c, SKColor col, int state)
    {
        if (state == 1) col = Light(col, 0.18f);
        if (state == 2) col = Dark(col, 0.15f);
        // Grey replaces the given colour, so disabled buttons look alike whatever colour was
        // passed. This has to come before the lip, gradient and edge, which are derived from col.
        if (state == 3) col = Hex(0x9A9EA8);
        // Pressing moves the face, not the base. The face's lower edge goes from 76 to 80 while
        // the lip stays at 84, so the visible lip shrinks from 8 pixels to 4 and the sprite keeps
        // its outer bounds at the bottom.
        float down = state == 2 ? 4 : 0;
        using var baseRect = RoundRect(4, 10, 156, 84, 30);
        Shadow(c, baseRect, 0, 3, 3, 0.35f);
        using var lip = Fill(Dark(col, 0.4f));
        c.DrawPath(baseRect, lip);
        using var face = RoundRect(4, 4 + down, 156, 76 + down, 30);
        // The gradient moves with the face; otherwise a pressed button would show its shading 4
        // pixels too high.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 4 + down), new SKPoint(0, 76 + down),
            new[] { Light(col, 0.35f), col, Dark(col, 0.1f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var fp = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(face, fp);
        using var shine = RoundRect(14, 9 + down, 146, 36 + down, 14);
        using var sp = Fill(Hex(0xFFFFFF, state == 3 ? (byte)40 : (byte)75));
        c.DrawPath(shine, sp);
        using var edge = Stroke(Dark(col, 0.55f), 3f);
        c.DrawPath(baseRect, edge);
        c.DrawPath(face, edge);
    }

    /// <summary>
    /// Follows the same states and colour rules as Button, with circles. The face sits 6 pixels
    /// above the lip's centre, or 2 when pressed.
    /// </summary>
    static void RoundButton(SKCanvas c, SKColor col, int state)
    {
        if (state == 1) col = Light(col, 0.18f);
        if (state == 2) col = Dark(col, 0.15f);
        if (state == 3) col = Hex(0x9A9EA8);
        float down = state == 2 ? 4 : 0;
        using var lipP = Circle(52, 56, 46);
        Shadow(c, lipP, 0, 3, 3, 0.35f);
        using var lip = Fill(Dark(col, 0.4f));
        c.DrawPath(lipP, lip);
        using var face = Circle(52, 50 + down, 46);
        // Body gets no shadow here because the lip beneath has already cast one; a second would
        // darken the lip.
        Body(c, face, col, 3f, shadow: 0, outlineColor: Dark(col, 0.55f));
        using var edge = Stroke(Dark(col, 0.55f), 3f);
        c.DrawPath(lipP, edge);
        using var ring = Stroke(Hex(0xFFFFFF, 90), 2.5f);
        c.DrawCircle(52, 50 + down, 40, ring);
    }

    /// <summary>
    /// Both versions share the box, so switching a toggle changes the colour and adds the tick
    /// without moving the outline.
    /// </summary>
    static void Check(SKCanvas c, bool on)
    {
        using var box = RoundRect(6, 6, 58, 58, 14);
        Body(c, box, on ? ButtonGreen : Cream, 3f, outlineColor: Brown, gloss: 0.4f);
        if (!on) return;
        using var tickB = new SKPathBuilder();
        tickB.MoveTo(17, 33); tickB.LineTo(28, 44); tickB.LineTo(48, 20);
        using var sh = Stroke(Hex(0x1A4A10, 150), 8f);
        using var tick = tickB.Detach();
        // The same path is drawn first in dark green, wider and 2 pixels lower, to lift the white
        // tick off the green box. Restore puts the canvas back before the white stroke.
        c.Save(); c.Translate(0, 2); c.DrawPath(tick, sh); c.Restore();
        using var p = Stroke(SKColors.White, 7f);
        c.DrawPath(tick, p);
    }

    /// <summary>
    /// The disc stays cream in both states, unlike the box in Check; the green dot alone marks the
    /// choice.
    /// </summary>
    static void Radio(SKCanvas c, bool on)
    {
        using var disc = Circle(28, 28, 23);
        Body(c, disc, Cream, 3f, outlineColor: Brown, gloss: 0.4f);
        if (!on) return;
        using var dot = Circle(28, 28, 12);
        Body(c, dot, ButtonGreen, 2f, shadow: 0.2f, outlineColor: Dark(ButtonGreen, 0.5f));
    }

    /// <summary>
    /// Draws either a sunken trough or a raised, glossy fill in the same outline, so a fill sprite
    /// lies exactly over its trough. Both w and h must be the sprite's full size.
    /// </summary>
    static void Bar(SKCanvas c, int w, int h, SKColor col, bool sunken)
    {
        // Half of the height left after the 2-pixel margins, which makes the ends true
        // semicircles: for h = 28 the bar is 24 high and r is 12, for h = 40 it is 36 high and r
        // is 18.
        float r = h / 2f - 2;
        using var rr = RoundRect(2, 2, w - 2, h - 2, r);
        if (sunken)
        {
            using var fill = Fill(WithAlpha(col, 0.85f));
            c.DrawPath(rr, fill);
            using var inner = Stroke(Hex(0x000000, 90), 4f);
            // Shades the trough under its upper edge, by the same shift and clip as in Slot: the
            // lower part of the moved outline falls outside the shape.
            c.Save(); c.ClipPath(rr, antialias: true); c.Translate(0, 2.5f); c.DrawPath(rr, inner); c.Restore();
            using var edge = Stroke(Hex(0xFFFFFF, 120), 2f);
            c.DrawPath(rr, edge);
            return;
        }
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 2), new SKPoint(0, h - 2),
            new[] { Light(col, 0.45f), col, Dark(col, 0.2f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(rr, p);
        using var shine = RoundRect(6, 4.5f, w - 6, h * 0.42f, r * 0.6f);
        using var sp = Fill(Hex(0xFFFFFF, 90));
        c.DrawPath(shine, sp);
        using var edge2 = Stroke(Dark(col, 0.45f), 2f);
        c.DrawPath(rr, edge2);
    }

    static void Knob(SKCanvas c)
    {
        using var disc = Circle(28, 27, 21);
        Body(c, disc, Hex(0xFFF0C8), 3f, outlineColor: Brown, shadow: 0.45f);
        using var dot = Fill(Gold);
        c.DrawCircle(28, 27, 7, dot);
    }

    static void TextField(SKCanvas c)
    {
        using var rr = RoundRect(3, 3, 93, 61, 16);
        using var fill = Fill(Hex(0xFFFFFF));
        c.DrawPath(rr, fill);
        using var inner = Stroke(Hex(0x000000, 45), 5f);
        // The clipped outline, shifted by 3, leaves a soft shade under the top edge and none at
        // the bottom, so the white field reads as recessed. The brown edge comes afterwards to
        // cover the seam.
        c.Save(); c.ClipPath(rr, antialias: true); c.Translate(0, 3); c.DrawPath(rr, inner); c.Restore();
        using var edge = Stroke(Hex(0xB9843A), 3f);
        c.DrawPath(rr, edge);
    }

    /// <summary>
    /// The arrow is symmetrical about x = 48, the middle of the sprite, and the glow lies beneath
    /// it so that its outline stays crisp.
    /// </summary>
    static void HintArrow(SKCanvas c)
    {
        // points up; the game turns it towards the exchange it suggests
        using var arrow = RoundPoly(5, 48, 6, 88, 48, 64, 48, 64, 90, 32, 90, 32, 48, 8, 48);
        Glow(c, 48, 50, 46, Hex(0xFFF2A0), 0.55f);
        Body(c, arrow, Hex(0xFFD23A), 3.5f, outlineColor: Hex(0x7A4A08));
    }

    /// <summary>
    /// Its white fill and its edge colour and width are the same as in BalloonTail; they must stay
    /// equal for the two sprites to look like one shape.
    /// </summary>
    static void Balloon(SKCanvas c)
    {
        using var rr = RoundRect(6, 6, 154, 118, 36);
        Shadow(c, rr, 0, 4, 4, 0.35f);
        using var fill = Fill(Hex(0xFFFFFF));
        c.DrawPath(rr, fill);
        using var edge = Stroke(Hex(0x3A4A8C), 3.5f);
        c.DrawPath(rr, edge);
    }

    /// <summary>
    /// Fills a closed tail but outlines just its two curved sides. A line along the top would
    /// separate the tail from the balloon it hangs from.
    /// </summary>
    static void BalloonTail(SKCanvas c)
    {
        using var tailB = new SKPathBuilder();
        tailB.MoveTo(8, 0); tailB.LineTo(48, 0); tailB.CubicTo(40, 14, 34, 30, 22, 42); tailB.CubicTo(24, 28, 18, 12, 8, 0);
        using var fill = Fill(SKColors.White);
        using var tail = tailB.Detach();
        c.DrawPath(tail, fill);
        using var edge = Stroke(Hex(0x3A4A8C), 3.5f);
        using var sidesB = new SKPathBuilder();
        // Repeats the curves of the filled shape from the right end of the top edge, through the
        // tip at (22, 42), to the left end. The path is left open on purpose, and its points must
        // match those above.
        sidesB.MoveTo(48, 0); sidesB.CubicTo(40, 14, 34, 30, 22, 42); sidesB.CubicTo(24, 28, 18, 12, 8, 0);
        using var sides = sidesB.Detach();
        c.DrawPath(sides, edge);
    }

    /// <summary>
    /// Builds the heart around (cx, cy), from 24 * s above to 22 * s below, with the notch at 12 *
    /// s above. The right half mirrors the left, so a changed control point needs its twin changed
    /// too. The caller disposes the path.
    /// </summary>
    static SKPath HeartPath(float cx, float cy, float s)
    {
        using var pB = new SKPathBuilder();
        pB.MoveTo(cx, cy + 22 * s);
        pB.CubicTo(cx - 30 * s, cy + 2 * s, cx - 26 * s, cy - 24 * s, cx - 12 * s, cy - 24 * s);
        pB.CubicTo(cx - 4 * s, cy - 24 * s, cx, cy - 16 * s, cx, cy - 12 * s);
        pB.CubicTo(cx, cy - 16 * s, cx + 4 * s, cy - 24 * s, cx + 12 * s, cy - 24 * s);
        pB.CubicTo(cx + 26 * s, cy - 24 * s, cx + 30 * s, cy + 2 * s, cx, cy + 22 * s);
        pB.Close();
        var p = pB.Detach();
        return p;
    }

    static void Heart(SKCanvas c)
    {
        using var h = HeartPath(32, 34, 1f);
        Body(c, h, Hex(0xF0405A), 3f, outlineColor: Hex(0x6A1020));
    }

    static void Coin(SKCanvas c)
    {
        using var rim = Circle(32, 32, 27);
        Body(c, rim, Hex(0xF7C23A), 3f, outlineColor: Hex(0x7A4A08));
        using var inner = Stroke(Hex(0xC98412), 2.5f);
        c.DrawCircle(32, 32, 19, inner);
        using var star = Star(32, 33, 11, 5, 5);
        using var sp = Fill(Hex(0xFFF3B0));
        c.DrawPath(star, sp);
    }

    static void BigStar(SKCanvas c, bool full)
    {
        // The centre lies at 51 instead of 48 because a five-pointed star reaches further up than
        // down: 44 pixels to the top point but about 36 to the lower ones, so it spans roughly 7
        // to 87.
        using var star = RoundPoly(6, StarXY(48, 51, 44, 21));
        if (full) Body(c, star, Hex(0xFFCE2E), 4f, outlineColor: Hex(0x8A5208));
        else
        {
            using var fill = Fill(Hex(0x000000, 70));
            c.DrawPath(star, fill);
            using var edge = Stroke(Hex(0xFFFFFF, 120), 3f);
            c.DrawPath(star, edge);
        }
    }

    /// <summary>
    /// Returns ten corners as a flat x, y list for RoundPoly, alternating outer and inner radius
    /// every 36 degrees. It starts at -90 degrees, which is straight up because y grows downwards.
    /// With BigStar's numbers, corner 0 is (48, 7) and corner 1 about (60.3, 34).
    /// </summary>
    static float[] StarXY(float cx, float cy, float outer, float inner)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + i * 36f) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * r; xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return xy;
    }

    /// <summary>
    /// The first point, (5, 4), is the tip that the cursor's anchor in All refers to.
    /// </summary>
    static void Cursor(SKCanvas c)
    {
        using var arrowB = new SKPathBuilder();
        arrowB.MoveTo(5, 4); arrowB.LineTo(40, 30); arrowB.LineTo(24, 32); arrowB.LineTo(32, 48); arrowB.LineTo(25, 51);
        arrowB.LineTo(17, 35); arrowB.LineTo(6, 44); arrowB.Close();
        using var arrow = arrowB.Detach();
        Body(c, arrow, Hex(0xFFF3C8), 3f, outlineColor: Hex(0x4A2A10), shadow: 0.5f);
        Sparkle(c, 7, 6, 5);
    }

    static void Sparkle(SKCanvas c, float x, float y, float r) => Effects.Sparkle(c, x, y, r, Hex(0xFFE58A));

    /// <summary>
    /// Paints flat colour fields through a wavy clip, then adds folds of light and shade. The
    /// numbers 0 to 3 choose a design, and any other number gives the one used for Dutch.
    /// </summary>
    static void Flag(SKCanvas c, int k)
    {
        // a gently waving pennant-shaped card; the colour fields are simplified emblems
        using var shapeB = new SKPathBuilder();
        shapeB.MoveTo(6, 8); shapeB.CubicTo(34, 2, 60, 14, 90, 6); shapeB.LineTo(90, 58); shapeB.CubicTo(60, 66, 34, 54, 6, 60); shapeB.Close();
        using var shape = shapeB.Detach();
        Shadow(c, shape, 0, 3, 2.5f, 0.35f);
        // The shadow is drawn before the clip is set, since it lies outside the card and would be
        // cut off.
        c.Save();
        c.ClipPath(shape, antialias: true);
        // Fills a stripe from t0 to t1 across the full width and relies on the clip to trim it to
        // the card.
        void Band(float t0, float t1, SKColor col) { using var p = Fill(col); c.DrawRect(0, t0, 96, t1 - t0, p); }
        switch (k)
        {
            case 0: // English: red cross on white
                Band(0, 68, Hex(0xFAFAFA));
                using (var p = Fill(Hex(0xD8283A))) { c.DrawRect(40, 0, 16, 68, p); c.DrawRect(0, 26, 96, 16, p); }
                break;
            // The outer stripes are 24 high and the middle one 20 because the card trims the outer
            // ones: at its left edge it runs from 8 to 60, leaving 16, 20 and 16.
            case 1: Band(0, 24, Hex(0x26262A)); Band(24, 44, Hex(0xDA2A2A)); Band(44, 68, Hex(0xF5C518)); break;
            case 2: // Portuguese (Brazilian table): green, yellow diamond, blue disc
                Band(0, 68, Hex(0x2A9A48));
                using (var p = Fill(Hex(0xF5D21A))) { using var d = Poly(48, 12, 82, 34, 48, 56, 14, 34); c.DrawPath(d, p); }
                using (var p = Fill(Hex(0x28408E))) c.DrawCircle(48, 34, 12, p);
                break;
            case 3:
                Band(0, 68, Hex(0xFAFAFA));
                using (var p = Fill(Hex(0xD42A3A))) c.DrawCircle(48, 33, 15, p);
                break;
            default: Band(0, 24, Hex(0xC8283A)); Band(24, 44, Hex(0xFAFAFA)); Band(44, 68, Hex(0x2A4C9A)); break;
        }
        // Suggests folds in the cloth: brightest at 0.3 of the width (x of about 29), clear again
        // at 48, darkest at 72, and clear at both ends.
        using var gloss = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(96, 0),
            new[] { Hex(0xFFFFFF, 0), Hex(0xFFFFFF, 70), Hex(0xFFFFFF, 0), Hex(0x000000, 40), Hex(0xFFFFFF, 0) },
            new[] { 0f, 0.3f, 0.5f, 0.75f, 1f }, SKShaderTileMode.Clamp);
        using var gp = new SKPaint { Shader = gloss };
        c.DrawRect(0, 0, 96, 68, gp);
        // The clip must end before the edge is drawn, or the outer half of the line would be lost.
        c.Restore();
        using var edge = Stroke(Hex(0x2A2A3A, 200), 2.5f);
        c.DrawPath(shape, edge);
    }

    /// <summary>
    /// Draws a padlock around (cx, cy), with s scaling lengths and line widths alike. It spans
    /// about 24 * s above to 20 * s below that point. The shackle comes first so that the body
    /// hides the lower ends of its legs.
    /// </summary>
    public static void Padlock(SKCanvas c, float cx, float cy, float s)
    {
        using var shackle = Stroke(Hex(0x5A5E6A), 6f * s);
        // Skia measures angles clockwise from the right, so 180 plus a sweep of 180 is the upper
        // half. The arc ends at cy - 12 * s, where the two legs take over.
        c.DrawArc(new SKRect(cx - 11 * s, cy - 24 * s, cx + 11 * s, cy), 180, 180, false, shackle);
        c.DrawLine(cx - 11 * s, cy - 12 * s, cx - 11 * s, cy - 2 * s, shackle);
        c.DrawLine(cx + 11 * s, cy - 12 * s, cx + 11 * s, cy - 2 * s, shackle);
        using var body = RoundRect(cx - 17 * s, cy - 6 * s, cx + 17 * s, cy + 20 * s, 6 * s);
        Body(c, body, Hex(0xF2C23A), 2.5f * s, outlineColor: Hex(0x6A4A10));
        using var hole = Fill(Hex(0x3A2A10));
        c.DrawCircle(cx, cy + 5 * s, 3.5f * s, hole);
        c.DrawRect(cx - 1.5f * s, cy + 5 * s, 3 * s, 8 * s, hole);
    }

    /// <summary>
    /// Draws ribbon, disc and emblem. For an unlocked medal k must be 1 to 9: a number above that
    /// is outside the rim colours, and 0 would fall through to the default emblem.
    /// </summary>
    static void Medal(SKCanvas c, int k, bool unlocked)
    {
        SKColor[] rims = { Hex(0x9AA0AA), Hex(0xF2C23A), Hex(0x7ED957), Hex(0x5CC8FF), Hex(0xC08AF0),
            Hex(0xF28A3A), Hex(0xFFD34A), Hex(0xFF6A4D), Hex(0x7AD8C8), Hex(0xE84A8A) };
        var rim = unlocked ? rims[k] : Hex(0x8A8E98);
        // ribbon tails
        using var tl = Poly(38, 84, 54, 84, 48, 124, 40, 114, 30, 120);
        using var tr = Poly(74, 84, 90, 84, 98, 120, 88, 114, 80, 124);
        Body(c, tl, unlocked ? Hex(0xD8483A) : Hex(0x6A6E78), 2f, gloss: 0, outlineColor: Hex(0x3A1A12));
        Body(c, tr, unlocked ? Hex(0x3A6AD8) : Hex(0x6A6E78), 2f, gloss: 0, outlineColor: Hex(0x121A3A));
        using var disc = Circle(64, 56, 50);
        Body(c, disc, rim, 4f, outlineColor: Dark(rim, 0.6f));
        using var inner = Circle(64, 56, 38);
        Body(c, inner, unlocked ? Hex(0x2A3470) : Hex(0x4A4E58), 2.5f, shadow: 0, gloss: 0.25f, outlineColor: Dark(rim, 0.5f), lightBias: 0.25f);
        // Returns before the Save below, so that Save and Restore stay paired. A locked medal also
        // gets no sparkle.
        if (!unlocked) { Padlock(c, 64, 58, 1.1f); return; }
        c.Save();
        // Moves the origin to the centre of the disc, so the emblems below use coordinates around
        // (0, 0).
        c.Translate(64, 56);
        switch (k)
        {
            case 1: // the four elements
                for (int i = 0; i < 4; i++)
                {
                    // Places the orbs on the diagonals at -45, 45, 135 and 225 degrees, clockwise
                    // from the upper right. At 15 pixels out, neighbouring centres are about 21.2
                    // apart, just enough for two radii of 10.
                    float a = (i * 90 - 45) * MathF.PI / 180f;
                    using var orb = Circle(MathF.Cos(a) * 15, MathF.Sin(a) * 15, 10);
                    Body(c, orb, Effects.Elements[i].Main, 2f, shadow: 0.2f, outlineColor: Effects.Elements[i].Deep);
                }
                break;
            case 2: TokenMini(c, 0); break;
            case 3: TokenMini(c, 6); break;
            case 4: // levels without power-ups: a wand crossed out
            {
                using var wandLine = Stroke(Hex(0xFFE58A), 6f);
                c.DrawLine(-16, 16, 12, -12, wandLine);
                using var st = Star(14, -14, 10, 4, 5);
                using var sp = Fill(Hex(0xFFF3B0)); c.DrawPath(st, sp);
                using var no = Stroke(Hex(0xF04A3A), 6f);
                c.DrawCircle(0, 0, 26, no);
                // The bar's ends are about 25.5 from the centre, so they meet the ring of radius
                // 26.
                c.DrawLine(-18, -18, 18, 18, no);
                break;
            }
            case 5: // half the campaign: a flag on a hill
            {
                using var hillB = new SKPathBuilder();
                hillB.MoveTo(-30, 24); hillB.QuadTo(0, -4, 30, 24); hillB.Close();
                using var hill = hillB.Detach();
                using var hp = Fill(Hex(0x6CC23A)); c.DrawPath(hill, hp);
                // The pole starts at y = 10, the top of the hill: halfway along the curve the
                // height is 24 / 4 - 4 / 2 + 24 / 4 = 10.
                using var pole = Stroke(Hex(0xF5F0E0), 3.5f); c.DrawLine(0, 10, 0, -26, pole);
                using var flag = Poly(1, -26, 22, -19, 1, -12);
                using var fp = Fill(Hex(0xF04A3A)); c.DrawPath(flag, fp);
                break;
            }
            case 6: TokenMini(c, 7); break;
            case 7: TokenMini(c, 1); break;
            case 8: // relaxed campaign complete: a crescent and stars
            {
                // A green crown on its own; the default case uses the same outline in gold with a
                // red bolt, so colour and bolt tell the two medals apart.
                using var crown = Crown();
                Body(c, crown, Hex(0x9AE07A), 2.5f, shadow: 0.2f, outlineColor: Hex(0x2A5A18));
                break;
            }
            default: // challenge campaign complete
            {
                using var crown = Crown();
                Body(c, crown, Hex(0xFFD34A), 2.5f, shadow: 0.2f, outlineColor: Hex(0x7A4A08));
                using var bolt = Poly(4, -6, -8, 10, 0, 10, -4, 24, 10, 6, 2, 6);
                using var bp = Fill(Hex(0xF04A3A)); c.DrawPath(bolt, bp);
                break;
            }
        }
        c.Restore();
        using var spark = Fill(Hex(0xFFFFFF, 230));
        // Drawn after Restore, so in sprite coordinates. The point is about 45 pixels from the
        // disc's centre, on the rim between the radii 38 and 50.
        using var s1 = Star(30, 26, 6, 1.6f, 4, 0);
        c.DrawPath(s1, spark);
    }

    /// <summary>
    /// Seven corners around the origin, made for Medal's shifted canvas. Callers own the path and
    /// dispose it.
    /// </summary>
    static SKPath Crown() => RoundPoly(2, -26, 20, -28, -14, -14, 0, 0, -22, 14, 0, 28, -14, 26, 20);

    /// <summary>
    /// Shrinks a token to fit a medal. The canvas calls apply to the drawing in reverse, so (44,
    /// 44) in token space is first moved to the origin and then scaled; swapping them would shift
    /// the token by 44 full pixels instead of about 24.
    /// </summary>
    static void TokenMini(SKCanvas c, int token)
    {
        c.Save();
        c.Scale(0.55f);
        c.Translate(-44, -44);
        Tokens.DrawToken(c, token, 1f, withFace: true);
        c.Restore();
    }

    /// <summary>
    /// Runs the same glyph twice, first with a blurred dark paint 2.5 pixels lower, then in white.
    /// A glyph must therefore take its colour from the paint it is given, or its shadow would come
    /// out wrong.
    /// </summary>
    static void IconOnShadow(SKCanvas c, Action<SKCanvas, SKPaint> draw)
    {
        using (var shadow = Stroke(Hex(0x000000, 90), 7f))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.Save(); c.Translate(0, 2.5f); draw(c, shadow); c.Restore();
        }
        using var p = Stroke(SKColors.White, 7f);
        draw(c, p);
    }

    /// <summary>Simple white glyphs for round buttons (drawn with a stroke; some fill parts).</summary>
    static readonly Dictionary<string, Action<SKCanvas, SKPaint>> Icons = new()
    {
        ["icon_close"] = (c, p) => { c.DrawLine(18, 18, 46, 46, p); c.DrawLine(46, 18, 18, 46, p); },
        ["icon_check"] = (c, p) => { using var t = Build(b => { b.MoveTo(14, 34); b.LineTo(27, 47); b.LineTo(50, 18); }); c.DrawPath(t, p); },
        ["icon_plus"] = (c, p) => { c.DrawLine(32, 14, 32, 50, p); c.DrawLine(14, 32, 50, 32, p); },
        ["icon_minus"] = (c, p) => c.DrawLine(14, 32, 50, 32, p),
        ["icon_menu"] = (c, p) => { c.DrawLine(16, 20, 48, 20, p); c.DrawLine(16, 32, 48, 32, p); c.DrawLine(16, 44, 48, 44, p); },
        ["icon_play"] = (c, p) => { using var t = Poly(24, 16, 48, 32, 24, 48); c.DrawPath(t, p); FillToo(c, p, t); },
        ["icon_pause"] = (c, p) => { c.DrawLine(24, 18, 24, 46, p); c.DrawLine(40, 18, 40, 46, p); },
        ["icon_back"] = (c, p) => { using var t = Build(b => { b.MoveTo(30, 16); b.LineTo(14, 32); b.LineTo(30, 48); }); c.DrawPath(t, p); c.DrawLine(16, 32, 50, 32, p); },
        ["icon_restart"] = (c, p) =>
        {
            // Sweeps clockwise from the upper right and leaves a gap of 70 degrees at the top. The
            // arrowhead sits on the start of the arc, near (40, 18).
            c.DrawArc(new SKRect(16, 16, 48, 48), -60, 290, false, p);
            using var head = Poly(44, 8, 50, 24, 34, 22);
            c.DrawPath(head, p); FillToo(c, p, head);
        },
        ["icon_settings"] = (c, p) =>
        {
            c.DrawCircle(32, 32, 9, p);
            for (int i = 0; i < 8; i++)
            {
                // Eight teeth, 45 degrees apart. They begin at radius 15, inside the ring's stroke
                // around radius 16, so no gap shows between tooth and ring.
                float a = i * 45 * MathF.PI / 180f;
                c.DrawLine(32 + MathF.Cos(a) * 15, 32 + MathF.Sin(a) * 15, 32 + MathF.Cos(a) * 22, 32 + MathF.Sin(a) * 22, p);
            }
            c.DrawCircle(32, 32, 16, p);
        },
        ["icon_music"] = (c, p) =>
        {
            c.DrawLine(26, 44, 26, 16, p); c.DrawLine(46, 40, 46, 12, p); c.DrawLine(26, 16, 46, 12, p);
            c.DrawOval(new SKRect(14, 40, 26, 50), p); c.DrawOval(new SKRect(34, 36, 46, 46), p);
        },
        ["icon_sound"] = (c, p) =>
        {
            using var sp = Poly(12, 26, 22, 26, 34, 14, 34, 50, 22, 38, 12, 38);
            c.DrawPath(sp, p); FillToo(c, p, sp);
            // Starting at -50 and sweeping 100 degrees centres both waves on the horizontal, level
            // with the middle of the speaker.
            c.DrawArc(new SKRect(32, 22, 46, 42), -50, 100, false, p);
            c.DrawArc(new SKRect(34, 14, 56, 50), -50, 100, false, p);
        },
        ["icon_map"] = (c, p) =>
        {
            using var m = Poly(10, 18, 24, 12, 40, 18, 54, 12, 54, 46, 40, 52, 24, 46, 10, 52);
            c.DrawPath(m, p); c.DrawLine(24, 12, 24, 46, p); c.DrawLine(40, 18, 40, 52, p);
        },
        ["icon_trophy"] = (c, p) =>
        {
            using var cup = Build(b => { b.MoveTo(20, 14); b.LineTo(44, 14); b.LineTo(42, 30); b.QuadTo(32, 40, 22, 30); b.Close(); });
            c.DrawPath(cup, p); FillToo(c, p, cup);
            c.DrawLine(32, 36, 32, 46, p); c.DrawLine(22, 50, 42, 50, p);
            // The left handle is the left half of its oval (90 to 270 degrees) and the right
            // handle the right half (270 to 450).
            c.DrawArc(new SKRect(10, 16, 22, 28), 90, 180, false, p); c.DrawArc(new SKRect(42, 16, 54, 28), 270, 180, false, p);
        },
        ["icon_lock"] = (c, p) =>
        {
            c.DrawArc(new SKRect(22, 12, 42, 32), 180, 180, false, p); c.DrawLine(22, 22, 22, 30, p); c.DrawLine(42, 22, 42, 30, p);
            using var b = RoundRect(16, 30, 48, 52, 5); c.DrawPath(b, p); FillToo(c, p, b);
        },
        ["icon_fullscreen"] = (c, p) =>
        {
            foreach (var (x, y, sx, sy) in new[] { (14f, 14f, 1f, 1f), (50f, 14f, -1f, 1f), (14f, 50f, 1f, -1f), (50f, 50f, -1f, -1f) })
            { using var k = Build(b => { b.MoveTo(x, y + sy * 12); b.LineTo(x, y); b.LineTo(x + sx * 12, y); }); c.DrawPath(k, p); }
        },
        ["icon_help"] = (c, p) =>
        {
            using var q = Build(b => { b.MoveTo(22, 24); b.CubicTo(22, 10, 44, 10, 44, 24); b.CubicTo(44, 32, 32, 32, 32, 40); });
            // A point is drawn as large as the stroke is wide, so the dot keeps pace with the
            // hook's thickness in both passes.
            c.DrawPath(q, p); c.DrawPoint(32, 50, p);
        },
        ["icon_user"] = (c, p) => { c.DrawCircle(32, 22, 9, p); c.DrawArc(new SKRect(14, 34, 50, 62), 180, 180, false, p); },
    };

    /// <summary>
    /// Fills a glyph that the stroke paint would leave hollow. Copying the mask filter as well as
    /// the colour keeps the fill blurred in the shadow pass.
    /// </summary>
    static void FillToo(SKCanvas c, SKPaint stroke, SKPath path)
    {
        using var f = Fill(stroke.Color);
        f.MaskFilter = stroke.MaskFilter;
        c.DrawPath(path, f);
    }

    /// <summary>
    /// Finished places turn from gold to grey; the shape stays the same, so the two sprites can be
    /// swapped in place.
    /// </summary>
    static void MapMarker(SKCanvas c, bool done)
    {
        using var disc = Circle(36, 34, 28);
        Body(c, disc, done ? Hex(0x9AA0AA) : Hex(0xF7C23A), 3.5f, outlineColor: done ? Hex(0x3A3E48) : Hex(0x7A4A08));
        using var inner = Stroke(Hex(0xFFFFFF, 120), 2f);
        c.DrawCircle(36, 34, 20, inner);
    }

    static void MapHead(SKCanvas c)
    {
        using var pinB = new SKPathBuilder();
        // The pin's point, which the anchor of map_head in All depends on. The curves run
        // clockwise from here up the left side and back down the right.
        pinB.MoveTo(48, 114);
        pinB.CubicTo(36, 94, 10, 76, 10, 48);
        pinB.CubicTo(10, 22, 28, 8, 48, 8);
        pinB.CubicTo(68, 8, 86, 22, 86, 48);
        pinB.CubicTo(86, 76, 60, 94, 48, 114);
        pinB.Close();
        Glow(c, 48, 48, 46, Hex(0xFFF2A0), 0.5f);
        using var pin = pinB.Detach();
        Body(c, pin, Hex(0xF04A5A), 4f, outlineColor: Hex(0x5A1020));
        using var face = Circle(48, 46, 24);
        Body(c, face, Hex(0xFFF8E8), 2.5f, shadow: 0, outlineColor: Hex(0x5A1020));
        using var st = Star(48, 47, 16, 7, 5);
        Body(c, st, Hex(0xFFCE2E), 2f, shadow: 0, outlineColor: Hex(0x8A5208));
    }
}
