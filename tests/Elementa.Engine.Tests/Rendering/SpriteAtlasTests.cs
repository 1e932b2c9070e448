/*
 * Tests how a sprite atlas is read from JSON, which page names it accepts and how it answers
 * lookups. Most tests load a small document into an atlas with a MemoryLog, then compare the
 * sprites kept with the messages logged. Failure has two levels: a broken document makes LoadJson
 * return false and leaves the atlas empty, while a broken sprite entry is skipped with a log
 * message and the rest still load.
 */
using System.Numerics;
using Elementa.Engine.Rendering;

namespace Elementa.Engine.Tests;

public class SpriteAtlasTests
{
    /// <summary>
    /// Three of the six entries are valid. "badpage" asks for page 2 when only 0 and 1 exist,
    /// "badslice" has side borders of 6 + 6 = 12 in a width of 10, and "zerow" has no width.
    /// </summary>
    private const string Good = """
        {"pages":["atlas_0.png","atlas_1.png"],
         "sprites":{
           "token01":{"page":0,"x":0,"y":0,"w":88,"h":88,"px":0.5,"py":0.5,"ppu":2.0,"slice":null},
           "panel":{"page":1,"x":10,"y":20,"w":64,"h":32,"px":0,"py":1,"ppu":1,"slice":[8,4,8,4]},
           "nopivot":{"page":0,"x":90,"y":0,"w":10,"h":10},
           "badpage":{"page":2,"x":0,"y":0,"w":10,"h":10},
           "badslice":{"page":0,"x":0,"y":0,"w":10,"h":10,"slice":[6,0,6,0]},
           "zerow":{"page":0,"x":0,"y":0,"w":0,"h":10}
         }}
        """;

    [Fact]
    public void Reads_sprites_with_pivot_scale_and_slices_and_skips_broken_entries()
    {
        var log = new MemoryLog();
        var atlas = new SpriteAtlas(log);
        Assert.True(atlas.LoadJson(Good, out var note));
        // On success the note carries the number of sprites kept.
        Assert.Contains("3", note);

        Assert.Equal(new[] { "atlas_0.png", "atlas_1.png" }, atlas.Pages);
        Assert.Equal(new[] { "nopivot", "panel", "token01" }, atlas.Names.OrderBy(n => n));

        Assert.True(atlas.TryGet("token01", out var token));
        Assert.Equal(new Vector2(44, 44), token.WorldSize); // 88 px at 2 px per unit = one cell
        Assert.Null(token.Slice);

        Assert.True(atlas.TryGet("panel", out var panel));
        Assert.Equal((1, 10, 20, 0f, 1f), (panel.Page, panel.X, panel.Y, panel.PivotX, panel.PivotY));
        Assert.Equal(new SliceBorder(8, 4, 8, 4), panel.Slice);

        Assert.True(atlas.TryGet("nopivot", out var plain));
        // A missing pivot falls back to the middle, 0.5 on both axes, and a missing "ppu" to 1.
        Assert.Equal((0.5f, 0.5f, 1f), (plain.PivotX, plain.PivotY, plain.PixelsPerUnit));

        Assert.True(log.Contains("badpage") && log.Contains("badslice") && log.Contains("zerow"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"sprites":{}}""")]
    [InlineData("""{"pages":"atlas_0.png","sprites":{}}""")]
    [InlineData("""{"pages":["atlas_0.png"]}""")]
    public void A_broken_document_leaves_an_empty_atlas_with_a_reason(string json)
    {
        var log = new MemoryLog();
        var atlas = new SpriteAtlas(log);
        // A good document goes in first, so the failed load must also clear the sprites and pages
        // already held; a fresh atlas would look empty anyway.
        Assert.True(atlas.LoadJson(Good, out _));
        Assert.False(atlas.LoadJson(json, out var error));
        Assert.NotEmpty(error);
        Assert.Equal(0, atlas.Count);
        Assert.Empty(atlas.Pages);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("empty"));
    }

    /// <summary>
    /// 1e400 is valid JSON syntax but beyond the range of a double, so it stands for overflow
    /// beside the plainly wrong types.
    /// </summary>
    [Theory]
    [InlineData("\"slice\":[\"a\",0,0,0]")]
    [InlineData("\"slice\":{\"l\":1}")]
    [InlineData("\"w\":\"wide\"")]
    [InlineData("\"page\":1e400")]
    [InlineData("\"ppu\":\"2\"")]
    [InlineData("\"px\":1e400")]
    public void A_value_of_the_wrong_type_skips_its_sprite_and_keeps_the_rest(string bad)
    {
        var log = new MemoryLog();
        var atlas = new SpriteAtlas(log);
        // The bad fragment comes last in the entry. For "w" and "page" it repeats a key that
        // already has a good value, so those cases rely on the later value counting.
        var json = "{\"pages\":[\"atlas_0.png\"],\"sprites\":{\"bad\":{\"page\":0,\"x\":0,\"y\":0,\"w\":10,\"h\":10," + bad + "}," +
                   "\"good\":{\"page\":0,\"x\":0,\"y\":0,\"w\":10,\"h\":10}}}";
        Assert.True(atlas.LoadJson(json, out _));
        Assert.Equal(new[] { "good" }, atlas.Names);
        Assert.True(log.Contains("\"bad\" skipped"));
    }

    [Fact]
    public void A_page_name_that_leaves_the_content_folder_is_refused_with_its_sprites()
    {
        var log = new MemoryLog();
        var atlas = new SpriteAtlas(log);
        const string json = """
            {"pages":["atlas_0.png","../../../etc/passwd",3,"sub/atlas_2.png"],
             "sprites":{"a":{"page":0,"x":0,"y":0,"w":4,"h":4},"b":{"page":1,"x":0,"y":0,"w":4,"h":4},
                        "c":{"page":2,"x":0,"y":0,"w":4,"h":4},"d":{"page":3,"x":0,"y":0,"w":4,"h":4}}}
            """;
        Assert.True(atlas.LoadJson(json, out _));
        // A refused page keeps its place as an empty name. Removing it would shift the indexes,
        // and sprite "d" would no longer find its page at 3.
        Assert.Equal(new[] { "atlas_0.png", "", "", "sub/atlas_2.png" }, atlas.Pages);
        Assert.Equal(new[] { "a", "d" }, atlas.Names.OrderBy(n => n));
        Assert.True(log.Contains("may not leave the content folder"));
    }

    /// <summary>
    /// An accepted name is a relative path with forward slashes and real names between them. Rooted
    /// paths, drive letters, backslashes, control characters, empty segments and the segments "."
    /// and ".." are refused.
    /// </summary>
    [Theory]
    [InlineData("atlas_0.png", true)]
    [InlineData("pages/atlas_0.png", true)]
    [InlineData("../atlas_0.png", false)]
    [InlineData("a/../../b.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\x.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("a//b.png", false)]
    [InlineData("./a.png", false)]
    [InlineData("", false)]
    [InlineData("a\u0000.png", false)]
    public void Content_names_stay_inside_their_folder(string name, bool ok)
        => Assert.Equal(ok, SpriteAtlas.IsContentName(name));

    [Fact]
    public void An_unknown_sprite_is_logged_once_and_a_missing_file_is_reported()
    {
        var log = new MemoryLog();
        var atlas = new SpriteAtlas(log);
        Assert.False(atlas.Load(new Resources.ResourceStore(Path.Combine(Path.GetTempPath(), "elementa-no-such-folder")), "Generated/atlas.json"));
        Assert.True(log.Contains("atlas.json"));

        Assert.False(atlas.TryGet("ghost", out _));
        Assert.False(atlas.TryGet("ghost", out _));
        // Has must stay silent: "ghost2" contains "ghost", so a message about it would raise the
        // count below to 2.
        Assert.False(atlas.Has("ghost2"));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("ghost")));
        // For an unknown sprite WorldSize returns the fallback size given by the caller.
        Assert.Equal(new Vector2(44, 44), atlas.WorldSize("ghost", new Vector2(44, 44)));
    }
}
