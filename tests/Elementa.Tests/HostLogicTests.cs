/*
 * Tests the parts of the desktop host that can be checked without a window: canvas fitting,
 * command line, nine-slice cutting, key map, draw order, saved window placement and text raster
 * sizes. These tests pass plain values in and compare the results. FirstPicturesTests goes further
 * and runs real game scenes in a HeadlessHost with the generated art. Tests that write files use a
 * temporary folder with a random name, so parallel runs don't meet, and remove it afterwards.
 */
using System.Numerics;
using Elementa.Desktop;

namespace Elementa.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The smaller of the two window-to-canvas ratios sets the scale, and the rest is split between
    /// two bars. For 2560 x 1080 the ratios are 1.33 and 1, so the width stays 1920 and each bar is
    /// (2560 - 1920) / 2 = 320. For 1000 x 1000 the height is 562.5, cut to 562, with 219 above.
    /// </summary>
    [Theory]
    // window, expected covered area: wide windows get bars left and right, tall ones top and bottom
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]
    [InlineData(800, 600, 0, 75, 800, 450)]
    public void Fits_the_design_canvas_centred(int ww, int wh, int x, int y, int w, int h)
    {
        var box = new Letterbox(1920, 1080, ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1000, 1000)]
    public void Pointer_maps_back_to_design_pixels(int ww, int wh)
    {
        var box = new Letterbox(1920, 1080, ww, wh);
        // The points cover both ends of the canvas, its centre and an uneven spot, so an error in
        // offset or scale can't cancel out.
        foreach (var design in new[] { new Vector2(0, 0), new Vector2(960, 540), new Vector2(1919, 1079), new Vector2(37, 801) })
        {
            var window = box.DesignToWindow(design.X, design.Y);
            var back = box.WindowToDesign(window.X, window.Y);
            Assert.InRange(Vector2.Distance(design, back), 0, 0.01f);
        }
        // The window's centre is the canvas centre; a point on a bar lies outside the canvas.
        Assert.InRange(Vector2.Distance(box.WindowToDesign(ww / 2f, wh / 2f), new Vector2(960, 540)), 0, 2f);
        // A 1280 x 720 window has no bars, so both checks apply only where a bar exists; its
        // points must map to negative coordinates rather than be clamped to the edge.
        if (box.X > 0) Assert.True(box.WindowToDesign(0, wh / 2f).X < 0);
        if (box.Y > 0) Assert.True(box.WindowToDesign(ww / 2f, 0).Y < 0);
    }

    /// <summary>
    /// Float division by zero doesn't throw but yields NaN or infinity, so the test looks at the
    /// values instead of waiting for an exception.
    /// </summary>
    [Fact]
    public void A_minimised_window_does_not_divide_by_zero()
    {
        var box = new Letterbox(1920, 1080, 0, 0);
        var p = box.WindowToDesign(0, 0);
        Assert.False(float.IsNaN(p.X) || float.IsInfinity(p.X) || float.IsNaN(p.Y) || float.IsInfinity(p.Y));
    }
}

public class CommandLineTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The parser's own error is passed as the assertion message, so a failure shows which
        // option was refused.
        Assert.True(CommandLineOptions.TryParse(new[]
        {
            "--scene", "level", "--level", "12", "--screenshot", "out/shot.png", "--frames", "45",
            "--data", "/tmp/x", "--seed", "-7", "--windowed", "1024x600", "--quit-after", "2.5", "--autoplay", "Greedy",
            "--import", "old/12.txt",
        }, out var o, out var error), error);
        Assert.Equal(Elementa.Game.Automation.BotKind.Greedy, o.Autoplay);
        Assert.Equal("level", o.Scene);
        Assert.Equal(12, o.Level);
        Assert.Equal("out/shot.png", o.ScreenshotFile);
        Assert.Equal(45, o.ScreenshotFrame);
        Assert.Equal("/tmp/x", o.DataDir);
        // A single leading minus is still a value, whereas a following word like "--frames" is not
        // taken as one.
        Assert.Equal(-7, o.Seed);
        Assert.Equal((1024, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(2.5f, o.QuitAfterSeconds);
        Assert.Equal("old/12.txt", o.ImportFile);
        Assert.True(o.WindowModeGiven);
        Assert.False(o.Help);
        Assert.False(o.Developer);
        Assert.True(CommandLineOptions.TryParse(new[] { "--developer" }, out var dev, out _));
        Assert.True(dev.Developer);
    }

    /// <summary>
    /// The names come from the game's own list, so a scene added there must also appear in the
    /// usage text.
    /// </summary>
    [Fact]
    public void The_help_lists_every_scene_name()
    {
        foreach (var name in Elementa.Game.GameApp.SceneNames)
            Assert.Contains(name, CommandLineOptions.Usage);
        Assert.Contains("--developer", CommandLineOptions.Usage);
        Assert.Contains("--quit-after", CommandLineOptions.Usage);
    }

    [Fact]
    public void Defaults_without_arguments()
    {
        Assert.True(CommandLineOptions.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.Null(o.Scene);
        Assert.Null(o.ScreenshotFile);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(30, o.ScreenshotFrame);
        // This flag tells the default 1280 x 720 from the same size asked for with --windowed.
        Assert.False(o.WindowModeGiven);
    }

    /// <summary>
    /// The cases cover unknown options, missing values, malformed numbers and values out of range.
    /// "10x10" is well formed but refused as a size, and "--autoplay 1" must fail although .NET's
    /// enum parsing accepts numbers.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--scene", "--frames", "3")]   // a missing value is not taken from the next option
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--level", "-1")]
    [InlineData("--windowed", "1024")]
    [InlineData("--windowed", "10x10")]
    [InlineData("--windowed", "axb")]
    [InlineData("--seed", "1.5")]
    [InlineData("--import")]
    [InlineData("--screenshot")]
    [InlineData("--quit-after", "0")]
    [InlineData("--autoplay", "clever")]
    [InlineData("--autoplay", "1")]
    [InlineData("--autoplay")]
    public void Refuses_bad_input_with_a_reason(params string[] args)
    {
        Assert.False(CommandLineOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_too_long_is_a_usage_error_not_a_crash()
    {
        var dir = Path.Combine(Path.GetTempPath(), "elementa-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Missing parent folders are created as well. The steps below rely on this, because it
            // also creates the folder that save.txt is written to.
            Assert.True(CommandLineOptions.TryPrepareDataFolder(Path.Combine(dir, "a", "b"), out var full, out _));
            Assert.True(Directory.Exists(full));
            var file = Path.Combine(dir, "save.txt");
            File.WriteAllText(file, "x");
            Assert.False(CommandLineOptions.TryPrepareDataFolder(file, out _, out var error));
            Assert.Contains("is a file", error);
            // A folder can't be created beneath a file, and the 5000-character name below exceeds
            // what file systems allow; both must come back as a message that names the option, not
            // as an exception.
            Assert.False(CommandLineOptions.TryPrepareDataFolder(Path.Combine(file, "below"), out _, out error));
            Assert.StartsWith("--data: ", error);
            Assert.False(CommandLineOptions.TryPrepareDataFolder(Path.Combine(dir, new string('n', 5000)), out _, out error));
            Assert.StartsWith("--data: ", error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class NineSliceTests
{
    [Fact]
    public void Corners_keep_their_size_and_the_middle_stretches()
    {
        // The arguments are the two borders, the picture length and the drawn length. The middle
        // of the source is 64 - 10 - 20 = 34 long; on the target the far border starts at 200 - 20
        // = 180, so only the part from 10 to 180 stretches.
        var s = SceneRenderer.SliceAxis(10, 20, 64, 200);
        Assert.Equal(new[] { 0, 10, 44 }, s.Src);
        Assert.Equal(new[] { 10, 34, 20 }, s.SrcLen);
        Assert.Equal(new[] { 0f, 10f, 180f, 200f }, s.Dst);
    }

    [Fact]
    public void Borders_shrink_in_proportion_when_the_area_is_smaller_than_both()
    {
        // The borders need 40 but only 20 is available, so both are halved to 5 and 15. The middle
        // then starts and ends at 5 and has no length.
        var s = SceneRenderer.SliceAxis(10, 30, 64, 20);
        Assert.Equal(new[] { 0f, 5f, 5f, 20f }, s.Dst);
    }

    [Fact]
    public void Borders_wider_than_the_picture_are_clamped()
    {
        // Borders of 50 and 50 exceed the 64 pixels of the picture. Only the rules are checked,
        // not the exact split: the parts add up to the picture and none is negative.
        var s = SceneRenderer.SliceAxis(50, 50, 64, 100);
        Assert.Equal(64, s.SrcLen.Sum());
        Assert.All(s.SrcLen, l => Assert.True(l >= 0));
    }
}

public class KeyMapTests
{
    /// <summary>
    /// Item2 of an entry is the engine key and Item1 the window key. None and Count are not real
    /// keys and are left out. A key added to the engine's enum fails here until BuildMap has an
    /// entry for it.
    /// </summary>
    [Fact]
    public void Every_engine_key_has_a_window_key_and_no_two_share_one()
    {
        var map = InputFeeder.BuildMap();
        var mapped = map.Select(m => m.Item2).ToHashSet();
        var missing = Enum.GetValues<Elementa.Engine.Key>()
            .Where(k => k != Elementa.Engine.Key.None && k != Elementa.Engine.Key.Count && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        // A window key listed twice would make one press stand for two engine keys.
        Assert.Equal(map.Length, map.Select(m => m.Item1).Distinct().Count());
    }
}

public class DrawOrderTests
{
    /// <summary>
    /// The layer name is turned into its index, which is what the comparison works on; seq stands
    /// for the item's place in the scene.
    /// </summary>
    static SceneRenderer.WorldItem Item(int seq, string layer, int order, float z) => new()
    {
        Sequence = seq, Layer = Elementa.Engine.SortingLayers.IndexOf(layer), Order = order, Z = z,
    };

    [Fact]
    public void World_items_are_drawn_by_layer_then_order_then_far_z_first_then_scene_order()
    {
        var items = new List<SceneRenderer.WorldItem>
        {
            Item(0, "Front", 0, 0),
            Item(1, "Tokens", 0, 0.5f),     // a token slightly in front of …
            Item(2, "Tokens", 0, 1f),       // … one further back
            Item(3, "Background", 5, 0),
            Item(4, "Tokens", -1, -3f),     // a lower order wins over z
            Item(5, "Board", 0, 1f),
            Item(6, "Tokens", 0, 0.5f),     // same as item 1: scene order decides
            Item(7, "NoSuchLayer", 0, 0),   // unknown layers count as "Default"
        };
        // List.Sort doesn't keep the order of equal items, so the comparison itself must end with
        // the sequence; otherwise items 1 and 6, equal in all else, could swap from one sort to
        // the next.
        items.Sort(SceneRenderer.BackToFront);
        Assert.Equal(new[] { 3, 7, 5, 4, 2, 1, 6, 0 }, items.Select(i => i.Sequence).ToArray());
    }
}

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every data row gets its own folder, made
    /// in the constructor and removed in Dispose.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "elementa-placement-" + Guid.NewGuid().ToString("N"));
    public WindowPlacementTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The rows cover a wrong type, sizes too small and too large, text that is no JSON, and the
    /// valid JSON literal null. Load must answer each with null instead of throwing, so that a bad
    /// file can't stop the game from starting.
    /// </summary>
    [Theory]
    [InlineData("{ \"Width\": \"wide\" }")]
    [InlineData("{ \"Width\": 100, \"Height\": 50 }")]
    [InlineData("{ \"Width\": 99999, \"Height\": 720 }")]
    [InlineData("not json at all")]
    [InlineData("null")]
    public void A_damaged_or_silly_file_is_ignored(string text)
    {
        var file = Path.Combine(_dir, WindowPlacement.FileName);
        File.WriteAllText(file, text);
        Assert.Null(WindowPlacement.Load(file));
    }

    [Fact]
    public void Saved_placement_reads_back()
    {
        var file = Path.Combine(_dir, WindowPlacement.FileName);
        Assert.True(new WindowPlacement { Width = 1500, Height = 900, X = 40, Y = 60, FullScreen = true }.Save(file));
        var p = WindowPlacement.Load(file)!;
        Assert.Equal((1500, 900, 40, 60, true), (p.Width, p.Height, p.X, p.Y, p.FullScreen));
    }

    /// <summary>
    /// Size and position are judged separately: 2560 x 1440 at 0,0 shrinks to 1920 x 1080 and stays
    /// put, while 1280 x 720 at x 2500 keeps its size and loses its position.
    /// </summary>
    [Theory]
    // width, height, x, y on a 1920 × 1080 screen → expected width, height, whether the position is kept
    [InlineData(1280, 720, 100, 100, 1280, 720, true)]
    [InlineData(2560, 1440, 0, 0, 1920, 1080, true)]      // from a larger monitor: shrunk to fit
    [InlineData(1280, 720, 2500, 100, 1280, 720, false)]   // on a monitor that has gone: placed by the system
    [InlineData(1280, 720, 100, -300, 1280, 720, false)]   // title bar above the screen
    public void Placement_is_fitted_to_the_screen(int w, int h, int x, int y, int ew, int eh, bool keepsPosition)
    {
        var p = new WindowPlacement { Width = w, Height = h, X = x, Y = y }.FitTo(1920, 1080);
        Assert.Equal((ew, eh), (p.Width, p.Height));
        // A null X means that no position is kept and the system chooses one.
        Assert.Equal(keepsPosition, p.X != null);
    }
}

public sealed class FirstPicturesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "elementa-first-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The window decodes the pictures a scene names at registration while the scene is still to be built; a name
    /// the scene no longer shows (its backdrop changed) would decode the wrong picture and leave the first frame
    /// waiting for the right one.
    /// </summary>
    [Fact]
    public void A_scene_shows_from_its_first_frame_every_picture_it_names_ahead()
    {
        // The resource root is the folder above, because the picture paths resolved below begin
        // with "Generated/".
        var content = Path.GetDirectoryName(GeneratedContent.ArtFolder)!;
        // This host is only asked which scenes name pictures; each scene then runs in a host of
        // its own, so nothing carries over between them.
        var names = new Elementa.Engine.HeadlessHost();
        Elementa.Game.GameApp.Register(names.Runtime);
        var declaring = names.Runtime.Scenes.RegisteredNames.Where(n => names.Runtime.Scenes.FirstPictures(n).Count > 0).ToList();
        Assert.Contains("mainmenu", declaring);
        foreach (var scene in declaring)
        {
            var host = new Elementa.Engine.HeadlessHost();
            var rt = host.Runtime;
            rt.Resources = new Elementa.Engine.Resources.ResourceStore(content, host.Log);
            // A separate data folder per scene keeps the test away from the player's real saves
            // and from what other scenes store.
            rt.Paths.DataFolderOverride = Path.Combine(_dir, scene);
            Elementa.Game.GameApp.Register(rt);
            rt.Scenes.Load(Elementa.Game.GameApp.StartScene(scene));
            host.Step(2);
            var shown = new HashSet<string>();
            foreach (var root in rt.Scenes.ActiveScene.Roots) Collect(root, shown);
            // Names that resolve to no picture are dropped. The count check that follows is needed
            // because Assert.All passes on an empty list.
            var named = rt.Scenes.FirstPictures(scene).Where(p => rt.Resources.ResolvePicture("Generated/Pictures/" + p) != null).ToList();
            Assert.True(named.Count > 0, scene + ": none of its pictures was generated");
            Assert.All(named, p => Assert.True(shown.Contains(p), $"{scene} names \"{p}\" but shows {string.Join(", ", shown)}"));
        }
    }

    /// <summary>
    /// Walks the object tree depth first and gathers the sprite names of enabled images and sprite
    /// renderers. An inactive object ends its branch, since its children can't be active in the
    /// hierarchy either.
    /// </summary>
    static void Collect(Elementa.Engine.GameObject go, HashSet<string> shown)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.GetComponents<Elementa.Engine.Component>())
        {
            string? sprite = c switch
            {
                Elementa.Engine.UI.UiImage { Enabled: true } image => image.Sprite,
                Elementa.Engine.Rendering.SpriteRenderer { Enabled: true } renderer => renderer.Sprite,
                _ => null,
            };
            if (!string.IsNullOrEmpty(sprite)) shown.Add(sprite);
        }
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, shown);
    }
}

/// <summary>
/// Below half size, scales are rounded up to a power of two, so 0.3 gives 0.5, with 1/64 as the
/// floor. From 0.5 to a slight overshoot the rest size 1 is used, and clearly larger scales are
/// kept as they are.
/// </summary>
public class InterfaceTextRasterTests
{
    // drawn scale → the scale an interface text's glyphs are rasterised for
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1.25f, 1f)]   // a pop-in's overshoot
    [InlineData(0.49f, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.001f, 1f / 64f)]
    [InlineData(1.5f, 1.5f)]  // larger than at rest: rasterised as drawn
    [InlineData(2f, 2f)]
    public void Interface_text_rasterises_for_its_rest_size_while_it_scales_in(float scale, float raster)
        => Assert.Equal(raster, SceneRenderer.RasterScale(scale));

    /// <summary>
    /// Each new glyph size has to be rasterised afresh, so an animation should pass through few of
    /// them.
    /// </summary>
    [Fact]
    public void A_dialog_popping_in_past_its_size_rasterises_a_handful_of_glyph_sizes()
    {
        var sizes = new HashSet<float>();
        // About 110 steps from 0.01 to 1.1 imitate the pop-in; the set keeps the distinct sizes,
        // which would be far more than six if every drawn scale were used directly.
        for (float s = 0.01f; s <= 1.1f; s += 0.01f) sizes.Add(Fonts.RasterSize(36f * SceneRenderer.RasterScale(s)));
        Assert.Contains(Fonts.RasterSize(36f), sizes); // at rest: the size it has always had
        Assert.InRange(sizes.Count, 1, 6);
    }
}
