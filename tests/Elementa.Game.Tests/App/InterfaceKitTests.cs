/*
 * Holds the interface to its palette: texts must be legible on what lies behind them, dialogs must
 * use the common panel, and shared colours must have one name. The palette is checked by computing
 * contrast for its combinations, the dialogs by walking the objects of a running scene, and the
 * colour rule by scanning the source text. For a dialog, TextsWithSurfaces goes through the
 * objects in PreOrder, asks SurfaceOf what colour an image shows and pairs a text with the surface
 * under its centre. Failures are gathered in a list, so one run reports them together.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

public class InterfaceKitTests
{
    /// <summary>
    /// Lowest contrast ratio accepted by the palette and dialog checks. A ratio of exactly 4.5
    /// passes, since just smaller ones are listed.
    /// </summary>
    const double Needed = 4.5;

    [Fact]
    public void Every_text_style_of_the_palette_reads_at_4_5_to_1_on_its_surface()
    {
        var weak = new List<string>();
        // Goes through the enum values themselves, so a newly added surface, role or button kind
        // is checked without touching the test.
        foreach (var surface in Enum.GetValues<Surface>())
            foreach (var role in Enum.GetValues<TextRole>())
            {
                double ratio = Palette.Contrast(UiKit.Style(surface, role), Palette.Of(surface));
                if (ratio < Needed) weak.Add($"{role} on {surface}: {ratio:0.00}");
            }
        foreach (var kind in Enum.GetValues<ButtonKind>())
        {
            // a button label's fill must read on the face by itself: the outline is only for the face's lighter top
            double ratio = Palette.Contrast(UiKit.ButtonLabel.Color, Palette.Of(kind));
            if (ratio < Needed) weak.Add($"button label on {kind}: {ratio:0.00}");
        }
        Assert.True(weak.Count == 0, string.Join("\n", weak.Distinct()));
    }

    /// <summary>
    /// Columns are fill, surface, outline width, outline colour and expected ratio. White on black
    /// is (1 + 0.05) / (0 + 0.05) = 21, and equal colours give 1. A dark outline of width 4 lifts
    /// gold on cream to 14.3; at width 1 the result falls back to the fill's own 1.24.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFF, 0x000000, 0f, 0x000000, 21.0)]
    [InlineData(0x777777, 0x777777, 0f, 0x000000, 1.0)]
    [InlineData(0xFFFFFF, 0x767676, 0f, 0x000000, 4.54)]   // the classic grey that just passes
    [InlineData(0xFFDB6B, 0xFFF5DE, 4f, 0x0F0A24, 14.3)]   // gold on cream is weak, its dark outline carries it
    [InlineData(0xFFDB6B, 0xFFF5DE, 1f, 0x0F0A24, 1.24)]   // a hairline outline does not count
    [InlineData(0xFFFFFF, 0x141A3E, 4f, 0x141A3E, 16.84)]  // an outline never lowers a good fill
    [InlineData(0xFFF5DE, 0xFFFFFF, 3f, 0xEEEEEE, 1.08)]   // nor lifts a light outline on a light panel
    public void Contrast_follows_the_relative_luminance_formula(uint fill, uint surface, float outline, uint outlineColour, double expected)
    {
        double ratio = Palette.Contrast(Palette.Hex(fill), outline, Palette.Hex(outlineColour), Palette.Hex(surface));
        // The last argument is a tolerance, because the expected ratios are rounded to two
        // decimals or fewer.
        Assert.Equal(expected, ratio, 0.02);
    }

    [Theory]
    [InlineData("mainmenu")]
    [InlineData("map")]
    [InlineData("level")]
    public void Every_text_of_every_dialog_reads_against_what_lies_behind_it(string scene)
    {
        using var app = new AppHarness(scene, profiles: new[] { "Kit" });
        app.WaitForLoad();
        var dialogs = DialogReview.All();
        // Without a dialog the loops below would find nothing weak and the test would pass without
        // having looked at anything.
        Assert.NotEmpty(dialogs);
        var weak = new List<string>();
        foreach (var dialog in dialogs)
            foreach (var (text, surface) in TextsWithSurfaces(dialog.GameObject))
            {
                // Translucent text is mixed with its surface first, since contrast is worked out
                // on the colour the eye gets.
                var fill = Blend(text.Color, surface);
                double ratio = Palette.Contrast(fill, text.OutlineWidth, text.OutlineColor, surface);
                if (ratio < Needed) weak.Add($"{dialog.GameObject.Name}/{text.GameObject.Name} \"{text.Text}\": {ratio:0.00}");
            }
        Assert.True(weak.Count == 0, string.Join("\n", weak.Distinct()));
    }

    [Fact]
    public void Every_dialog_is_built_on_the_kit_shell()
    {
        foreach (var scene in new[] { "mainmenu", "level" })
        {
            using var app = new AppHarness(scene, profiles: new[] { "Kit" });
            app.WaitForLoad();
            foreach (var dialog in DialogReview.All())
            {
                if (dialog.GameObject.Name == "formAchievementUnlocked") continue; // a sliding pop-up, not a modal dialog
                // The help form carries the panel image on its own object; the others must have a
                // child named "Panel".
                var panel = dialog.GameObject.Name == "formHelp" ? dialog.GameObject : dialog.Transform.Find("Panel")?.GameObject;
                Assert.True(panel != null, dialog.GameObject.Name + " has no panel");
                var image = panel!.GetComponent<UiImage>()!;
                // skinned with the panel sprite, or (no atlas) the panel colour of the palette
                Assert.True(image.Sprite is "ui_panel" or "ui_panel_dark" || image.Color == Palette.LightPanel || image.Color == Palette.DarkPanel,
                    dialog.GameObject.Name + ": " + image.Sprite + " " + image.Color);
            }
        }
    }

    [Fact]
    public void No_interface_colour_is_written_out_in_two_files()
    {
        // a colour the screens share is one name in the palette; plain white, black and clear tints are not colours of the design
        var root = Path.Combine(Board.LevelDesigns.RepositoryRoot(), "src", "Elementa.Game");
        // Matches "new(...)" or "new Color(...)" with three or four plain numbers. The first three
        // groups are red, green and blue, the fourth is alpha and may be missing. "new Color(0.5f,
        // 0.25f, 1f)" gives 0.5, 0.25 and 1. Calls with variables or expressions as arguments
        // don't match.
        var literal = new System.Text.RegularExpressions.Regex(
            @"new(?:\s+Color)?\(\s*([0-9.]+)f?\s*,\s*([0-9.]+)f?\s*,\s*([0-9.]+)f?\s*(?:,\s*([0-9.]+)f?\s*)?\)");
        // Maps a colour to the files that write it out. A set is used so that repeats within one
        // file count once; just a second file breaks the rule.
        var files = new Dictionary<string, SortedSet<string>>();
        foreach (var folder in new[] { "App", "Play" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Left out of the scan, so a colour written there may appear in one other file
                // without being reported.
                if (Path.GetFileName(file) == "UiKit.cs") continue;
                foreach (var line in File.ReadLines(file))
                {
                    // Cuts off a trailing comment, so a colour mentioned there is not counted.
                    var code = line.Split("//")[0];
                    // A bare "new(" could build another type, so the line has to mention Color or
                    // begin with the constructor, as entries of a colour table do.
                    if (!code.Contains("Color", StringComparison.Ordinal) && !code.TrimStart().StartsWith("new(", StringComparison.Ordinal)) continue;
                    foreach (System.Text.RegularExpressions.Match m in literal.Matches(code))
                    {
                        // A missing alpha becomes 1, so a colour with three channels and the same
                        // one with "1f" written out get the same key.
                        var channels = Enumerable.Range(1, 4)
                            .Select(i => m.Groups[i].Success ? float.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture) : 1f)
                            .ToArray();
                        // Skips black and white at whatever alpha: the first three channels must
                        // be 0 or 1 and all equal. (0, 0, 0, 0.5) is skipped, (1, 0, 0) is kept.
                        if (channels.Take(3).All(c => c is 0f or 1f) && channels.Take(3).Distinct().Count() == 1) continue;
                        var key = string.Join(", ", channels.Select(c => c.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
                        if (!files.TryGetValue(key, out var where)) files[key] = where = new SortedSet<string>();
                        where.Add(Path.GetRelativePath(root, file));
                    }
                }
            }
        // Guards against a wrong folder or a pattern that no longer matches, either of which would
        // let the test pass on nothing.
        Assert.True(files.Count > 10, "the scan found almost no colours under " + root);
        var repeated = files.Where(f => f.Value.Count > 1).Select(f => $"({f.Key}) in {string.Join(", ", f.Value)}").ToList();
        Assert.True(repeated.Count == 0, "colours written out in several files:\n" + string.Join("\n", repeated));
    }

    /// <summary>Each text of a dialog with the colour of the topmost surface drawn before it under its centre.</summary>
    static IEnumerable<(UiText Text, Color Surface)> TextsWithSurfaces(GameObject root)
    {
        // Filled in drawing order, parents before children and siblings in turn, so the last entry
        // that contains a point is the topmost surface there.
        var drawn = new List<(UiImage Image, Color Surface)>();
        foreach (var go in PreOrder(root))
        {
            // Done before the text check, so an image on the same object as a text counts as lying
            // behind it.
            if (go.GetComponent<UiImage>() is { } image && SurfaceOf(image, drawn) is { } s) drawn.Add((image, s));
            if (go.GetComponent<UiText>() is not { } text || text.Color.A <= 0f) continue;
            var centre = text.RectTransform.Rect.Center;
            Color? under = null;
            for (int i = drawn.Count - 1; i >= 0 && under == null; i--)
            {
                var (img, colour) = drawn[i];
                // A hidden image covers nothing, unless the text sits inside it: then both appear
                // together, and the image is the text's background when they do.
                if (Hidden(img.GameObject, root) && !IsAncestor(img.GameObject, go)) continue;
                if (img.RectTransform.Rect.Contains(centre)) under = colour;
            }
            // A text with no known surface under its centre is left out, so it is not judged at
            // all.
            if (under is { } u) yield return (text, u);
        }
    }

    /// <summary>The colour an image shows, when it is a surface texts lie on; null for pictures and shades.</summary>
    static Color? SurfaceOf(UiImage image, List<(UiImage Image, Color Surface)> below)
    {
        // Skinned images get the palette colour that stands for their sprite, as the picture's own
        // pixels are not read. A ribbon tinted other than white shows its tint. An image without a
        // sprite counts as a surface from an alpha of 0.9; below that it is taken for a shade and
        // ignored.
        switch (image.Sprite)
        {
            case "ui_panel": return Palette.LightPanel;
            case "ui_panel_dark": return Palette.DarkPanel;
            case "ui_ribbon": return image.Color == Color.White ? Palette.Ribbon : image.Color;
            case "ui_button": return Palette.ButtonGreen;
            case "ui_button_blue": case "ui_button_round": return Palette.ButtonBlue;
            case "ui_button_red": return Palette.ButtonRed;
            case "ui_textfield": return Color.White;
            case "ui_slot":
                // translucent: darker than whatever lies under it
                var centre = image.RectTransform.Rect.Center;
                // Looks from the topmost surface down for the one under the slot's centre and
                // picks the light or dark slot by whether its luminance is above 0.5. With nothing
                // beneath, the dark slot is used.
                for (int i = below.Count - 1; i >= 0; i--)
                    if (below[i].Image.RectTransform.Rect.Contains(centre))
                        return Palette.Luminance(below[i].Surface) > 0.5 ? Palette.LightSlot : Palette.DarkSlot;
                return Palette.DarkSlot;
            case null: return image.Color.A >= 0.9f ? image.Color : null;
            default: return null;
        }
    }

    /// <summary>
    /// Mixes by alpha and returns an opaque colour: white at alpha 0.5 over black gives 0.5 in the
    /// three channels.
    /// </summary>
    static Color Blend(Color c, Color under) => c.A >= 1f ? c : new Color(
        c.R * c.A + under.R * (1 - c.A), c.G * c.A + under.G * (1 - c.A), c.B * c.A + under.B * (1 - c.A), 1f);

    /// <summary>
    /// Yields inactive objects too, so hidden pages of a dialog are reviewed. The children are
    /// copied to an array first, because the walk is lazy and the list might change between two
    /// steps.
    /// </summary>
    static IEnumerable<GameObject> PreOrder(GameObject go)
    {
        yield return go;
        foreach (var child in go.Transform.Children.ToArray())
            foreach (var g in PreOrder(child.GameObject)) yield return g;
    }

    /// <summary>
    /// Climbs from the object and stops before the root, so the root's own inactive state does not
    /// count and a closed dialog can still be checked.
    /// </summary>
    static bool Hidden(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null && t != root.Transform; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return true;
        return false;
    }

    /// <summary>
    /// The climb starts at the object itself, so an object counts as its own ancestor; this keeps
    /// an image that shares a hidden object with its text.
    /// </summary>
    static bool IsAncestor(GameObject a, GameObject of)
    {
        for (var t = of.Transform; t != null; t = t.Parent)
            if (t == a.Transform) return true;
        return false;
    }
}
