using System.Numerics;
using Elementa.Engine.Rendering;

namespace Elementa.Engine.Tests;

public class SpriteAtlasTests
{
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
    [InlineData("""{"pages":[3],"sprites":{}}""")]
    public void A_broken_document_leaves_an_empty_atlas_with_a_reason(string json)
    {
        var log = new MemoryLog();
        var atlas = new SpriteAtlas(log);
        Assert.True(atlas.LoadJson(Good, out _));
        Assert.False(atlas.LoadJson(json, out var error));
        Assert.NotEmpty(error);
        Assert.Equal(0, atlas.Count);
        Assert.Empty(atlas.Pages);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("empty"));
    }

    [Fact]
    public void An_unknown_sprite_is_logged_once_and_a_missing_file_is_reported()
    {
        var log = new MemoryLog();
        var atlas = new SpriteAtlas(log);
        Assert.False(atlas.Load(new Resources.ResourceStore(Path.Combine(Path.GetTempPath(), "elementa-no-such-folder")), "Generated/atlas.json"));
        Assert.True(log.Contains("atlas.json"));

        Assert.False(atlas.TryGet("ghost", out _));
        Assert.False(atlas.TryGet("ghost", out _));
        Assert.False(atlas.Has("ghost2"));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("ghost")));
        Assert.Equal(new Vector2(44, 44), atlas.WorldSize("ghost", new Vector2(44, 44)));
    }
}
