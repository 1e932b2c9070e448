using System.Text.Json;
using System.Text.RegularExpressions;
using Elementa.AssetGen.Sound;

namespace Elementa.Tests;

/// <summary>
/// Every sprite and sound name the code asks for must exist in the generated content, so a missing asset is
/// caught here and not by a player.
///
/// The names are collected from string literals in src/**/*.cs:
/// - sounds: <c>Play("name")</c>, <c>PlaySound("name")</c>, <c>PlaySfx("name")</c>, <c>PlayOneShot("name")</c>,
///   <c>IsPlaying("name")</c>, <c>Stop("name")</c>, <c>ClickSound = "name"</c> (also a <c>clickSound = "name"</c>
///   parameter default); music: every literal inside
///   <c>PlayMusic(...)</c>;
/// - sprites: <c>Sprite = "name"</c> (also both literal branches of <c>Sprite = cond ? "a" : "b"</c>),
///   <c>SpriteName = "name"</c>, <c>SetSprite("name")</c>.
/// Names put together at run time (<c>$"token0{id}"</c>) cannot be seen by the scan. Code that builds names declares
/// the full set in a string array whose name ends in <c>SpriteNames</c>, <c>SoundNames</c> or <c>MusicNames</c>
/// (<c>static readonly string[] TokenSpriteNames = { "token01", … };</c>); the scan checks every literal in it.
/// Line comments are ignored.
/// </summary>
public class AssetNamesTests
{
    public enum Kind { Sprite, Sound, Music }

    public sealed record Use(Kind Kind, string Name, string File, int Line)
    {
        public override string ToString() => $"{Kind} \"{Name}\" at {File}:{Line}";
    }

    const string Lit = "\"((?:[^\"\\\\]|\\\\.)*)\"";

    // A literal only counts when it is the whole argument or value ("token0" + id is not a name).
    const string End = @"(?=\s*[;,)}\]])";

    static readonly (Kind kind, Regex rx)[] Single =
    {
        (Kind.Sound, new Regex(@"\b(?:Play|PlaySound|PlaySfx|PlayOneShot|IsPlaying|Stop)\s*\(\s*" + Lit + End)),
        (Kind.Sound, new Regex(@"\b[Cc]lickSound\s*=\s*" + Lit + End)),
        (Kind.Sprite, new Regex(@"\b(?:Sprite|SpriteName)\s*=\s*" + Lit + End)),
        (Kind.Sprite, new Regex(@"\bSetSprite\s*\(\s*" + Lit + End)),
    };

    static readonly Regex Ternary = new(@"\bSprite\s*=\s*[^;""=]+\?\s*" + Lit + @"\s*:\s*" + Lit);
    static readonly Regex MusicCall = new(@"\bPlayMusic\s*\(([^;]*)");
    static readonly Regex Declared = new(@"\w*(SpriteNames|SoundNames|MusicNames)\s*=\s*(?:new\s*(?:string\s*)?\[\s*\]\s*)?[\{\[]([^\}\]]*)[\}\]]");
    static readonly Regex AnyLit = new(Lit);

    /// <summary>Finds the asset names used in one source text.</summary>
    public static List<Use> Scan(string source, string file)
    {
        var uses = new List<Use>();
        var lines = source.Split('\n');
        // Declarations may span lines: scan them over the comment-free text and map offsets back to lines.
        var clean = string.Join("\n", lines.Select(StripComment));
        int LineOf(int offset) => clean.AsSpan(0, offset).Count('\n') + 1;

        foreach (var (kind, rx) in Single)
            foreach (Match m in rx.Matches(clean))
                Add(uses, kind, m.Groups[1].Value, file, LineOf(m.Index));
        foreach (Match m in Ternary.Matches(clean))
        {
            Add(uses, Kind.Sprite, m.Groups[1].Value, file, LineOf(m.Index));
            Add(uses, Kind.Sprite, m.Groups[2].Value, file, LineOf(m.Index));
        }
        foreach (Match m in MusicCall.Matches(clean))
            foreach (Match l in AnyLit.Matches(m.Groups[1].Value))
                Add(uses, Kind.Music, l.Groups[1].Value, file, LineOf(m.Index));
        foreach (Match m in Declared.Matches(clean))
        {
            var kind = m.Groups[1].Value switch { "SpriteNames" => Kind.Sprite, "SoundNames" => Kind.Sound, _ => Kind.Music };
            foreach (Match l in AnyLit.Matches(m.Groups[2].Value))
                Add(uses, kind, l.Groups[1].Value, file, LineOf(m.Groups[2].Index + l.Index));
        }
        return uses;
    }

    static void Add(List<Use> uses, Kind kind, string name, string file, int line)
    {
        if (name.Length > 0 && !uses.Any(u => u.Kind == kind && u.Name == name && u.Line == line))
            uses.Add(new Use(kind, name, file, line));
    }

    /// <summary>The line without a trailing // comment (a // inside a string literal stays).</summary>
    static string StripComment(string line)
    {
        bool inString = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
            }
            else if (c == '"') inString = true;
            else if (c == '/' && i + 1 < line.Length && line[i + 1] == '/') return line[..i];
        }
        return line;
    }

    public static IEnumerable<object[]> ScanCases() => new[]
    {
        new object[] { "Runtime.Audio.Play(\"sfx-token-click\");", "Sound:sfx-token-click" },
        new object[] { "Audio.Play(\"sfx-dialog-show\", 1f, Delay);", "Sound:sfx-dialog-show" },
        new object[] { "Runtime.Audio.Stop(\"sfx_magicdust\");", "Sound:sfx_magicdust" },
        new object[] { "button.ClickSound = \"sfx-click\";", "Sound:sfx-click" },
        new object[] { "sr.Sprite = \"stone1\";", "Sprite:stone1" },
        new object[] { "var r = new SpriteRenderer { Sprite = \"gate\", SortingOrder = 2 };", "Sprite:gate" },
        new object[] { "img.Sprite = on ? \"chain2\" : \"chain1\";", "Sprite:chain2 Sprite:chain1" },
        new object[] { "if (sr.Sprite == \"tile1\") return;", "" },
        new object[] { "sr.Sprite = $\"token0{id}\";", "" },
        new object[] { "sr.Sprite = \"token0\" + id;", "" },
        new object[] { "public static Button Button(string? clickSound = \"sfx-click\") { }", "Sound:sfx-click" },
        new object[] { "sr.Sprite = \"\"; // nothing drawn: Sprite = \"ghost\"", "" },
        new object[] { "// Audio.Play(\"sfx-old\");", "" },
        new object[] { "Log(\"see http://x\"); Audio.Play(\"sfx_gold\");", "Sound:sfx_gold" },
        new object[] { "Audio.PlayMusic(new[] { \"level1\", \"level2\" }, true);", "Music:level1 Music:level2" },
        new object[] { "static readonly string[] TokenSpriteNames =\n{\n  \"token01\", \"token02\"\n};", "Sprite:token01 Sprite:token02" },
        new object[] { "string[] StorySoundNames = [\"story1\", \"marduk\"];", "Sound:story1 Sound:marduk" },
        new object[] { "pool.Spawn(\"rock_break\", pos); StopRoutine(r);", "" },
    };

    [Theory]
    [MemberData(nameof(ScanCases))]
    public void The_scan_finds_exactly_the_names_passed_to_the_asset_calls(string code, string expected)
    {
        var found = Scan(code, "x.cs").Select(u => $"{u.Kind}:{u.Name}").ToArray();
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), found);
    }

    [Fact]
    public void The_scan_reports_the_line_of_each_use()
    {
        var uses = Scan("class A\n{\n  void F() { Audio.Play(\"a\"); }\n  string[] XSoundNames =\n  {\n    \"b\"\n  };\n}", "A.cs");
        Assert.Equal(new[] { ("a", 3), ("b", 6) }, uses.Select(u => (u.Name, u.Line)).ToArray());
    }

    static List<Use> ScanSources()
    {
        string src = Path.Combine(GeneratedContent.RepoRoot, "src");
        Assert.True(Directory.Exists(Path.Combine(src, "Elementa.Game")), "src/Elementa.Game not found");
        var uses = new List<Use>();
        foreach (var f in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(GeneratedContent.RepoRoot, f).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
            uses.AddRange(Scan(File.ReadAllText(f), rel));
        }
        return uses;
    }

    [Fact]
    public void Every_sound_and_music_the_code_plays_is_generated()
    {
        string dir = GeneratedContent.SoundFolder;
        var missing = ScanSources().Where(u => u.Kind switch
        {
            Kind.Sound => !File.Exists(Path.Combine(dir, "Sounds", u.Name + ".wav")),
            Kind.Music => !File.Exists(Path.Combine(dir, "Music", u.Name + ".wav")),
            _ => false,
        }).ToList();
        // The generator's own lists must be complete too (the game may play any of them by a composed name).
        foreach (var g in SoundGenerator.SoundGroups)
            if (!File.Exists(Path.Combine(dir, "Sounds", g + ".wav"))) missing.Add(new Use(Kind.Sound, g, "SoundGenerator.SoundGroups", 0));
        foreach (var m in SoundGenerator.MusicNames)
            if (!File.Exists(Path.Combine(dir, "Music", m + ".wav"))) missing.Add(new Use(Kind.Music, m, "SoundGenerator.MusicNames", 0));
        Assert.True(missing.Count == 0, "missing sounds:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_sprite_the_code_draws_is_in_the_atlas()
    {
        var sprites = ScanSources().Where(u => u.Kind == Kind.Sprite).ToList();
        if (sprites.Count == 0) return;
        string atlas = Path.Combine(GeneratedContent.ArtFolder, "atlas.json");
        Assert.True(File.Exists(atlas), $"no atlas.json was generated, but the code asks for {sprites.Count} sprites, e.g. {sprites[0]}");
        using var doc = JsonDocument.Parse(File.ReadAllText(atlas));
        var names = doc.RootElement.GetProperty("sprites").EnumerateObject().Select(p => p.Name).ToHashSet();
        var missing = sprites.Where(u => !names.Contains(u.Name)).ToList();
        Assert.True(missing.Count == 0, "sprites missing from the atlas:\n" + string.Join("\n", missing));
    }
}
