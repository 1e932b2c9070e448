using System.Text.Json;

namespace Elementa.Game;

/// <summary>One cell of a level in the older text format (columns and rows counted from 1).</summary>
public sealed class TabImport
{
    /// <summary>Column and row ("coluna", "linha"), counted from 1.</summary>
    public int Coluna, Linha;
    public bool Visible, Spawn, EmptyAtStart;
    /// <summary>1 gold; any other value above 0 gold under a metal cover.</summary>
    public int TokenSpecial;
    /// <summary>"" nothing, "TBoardTokenRock", "ForceField1", "ForceField2", "Chain", "TBoardTokenMetal".</summary>
    public string TokenClassName = "";
}

/// <summary>
/// A level of the older text format: backdrop name, clock, cells and colours, read from a JSON text. Missing
/// keys keep the defaults of that format; anything that would not make a level is refused with a reason.
/// </summary>
public sealed class LevelImport
{
    /// <summary>Largest file read (the older levels are a few kilobytes).</summary>
    public const long MaxFileBytes = 1 << 20;

    public string FBackgroundName = "bk1";
    public int LevelTime;
    public List<TabImport> Tabs = Enumerable.Range(1, 24).Select(c => new TabImport { Coluna = c, Linha = 1 }).ToList();
    public List<string> UsableTokens = new() { "token1", "token2", "token3" };

    /// <summary>The backdrop number of <see cref="FBackgroundName"/> ("bk7" → 7).</summary>
    public int BackgroundNumber => int.Parse(FBackgroundName.AsSpan(2), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"token3" → "token03": the older colour names written the way the levels name them now.</summary>
    public static string NewColourName(string old) => "token0" + old[5];

    /// <summary>The outcome of a read: the level, or the localisation term of the reason and its detail.</summary>
    public readonly record struct ReadResult(LevelImport? Level, string ErrorTerm, string Detail);

    /// <summary>Reads a file the user named. Refuses missing, unreadable, oversized and malformed files.</summary>
    public static ReadResult ReadFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return Fail("editorimportnofile", "no file named");
        path = path.Trim().Trim('"');
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path) || !info.Exists) return Fail("editorimportnofile", "no file " + path);
            if (info.Length > MaxFileBytes) return Fail("editorimporttoobig", info.Length + " bytes");
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail("editorimportunreadable", e.Message);
        }
    }

    static ReadResult Fail(string term, string detail) => new(null, term, detail);

    /// <summary>Parses the older format's JSON text and checks that it makes a level of the editor's 20 × 14 grid.</summary>
    public static ReadResult Parse(string text)
    {
        var level = new LevelImport();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("editorimportnotlevel", "not a JSON object");
            if (root.TryGetProperty("FBackgroundName", out var bk)) level.FBackgroundName = bk.GetString() ?? "";
            if (root.TryGetProperty("LevelTime", out var time)) level.LevelTime = time.GetInt32();
            if (root.TryGetProperty("UsableTokens", out var colours))
                level.UsableTokens = colours.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            if (root.TryGetProperty("Tabs", out var tabs))
            {
                level.Tabs = new List<TabImport>();
                foreach (var e in tabs.EnumerateArray())
                {
                    var t = new TabImport();
                    if (e.TryGetProperty("Coluna", out var v)) t.Coluna = v.GetInt32();
                    if (e.TryGetProperty("Linha", out v)) t.Linha = v.GetInt32();
                    if (e.TryGetProperty("Visible", out v)) t.Visible = v.GetBoolean();
                    if (e.TryGetProperty("Spawn", out v)) t.Spawn = v.GetBoolean();
                    if (e.TryGetProperty("EmptyAtStart", out v)) t.EmptyAtStart = v.GetBoolean();
                    if (e.TryGetProperty("TokenSpecial", out v)) t.TokenSpecial = v.GetInt32();
                    if (e.TryGetProperty("TokenClassName", out v)) t.TokenClassName = v.GetString() ?? "";
                    level.Tabs.Add(t);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return Fail("editorimportnotlevel", e.Message);
        }
        var problem = level.Problem();
        return problem == null ? new ReadResult(level, "", "") : Fail("editorimportnotlevel", problem);
    }

    /// <summary>Why the record would not make a level, or null when it does.</summary>
    string? Problem()
    {
        if (FBackgroundName.Length < 3 || !FBackgroundName.StartsWith("bk", StringComparison.Ordinal)
            || !int.TryParse(FBackgroundName.AsSpan(2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int bk)
            || bk < 1 || bk > BoardEditor.BackdropCount)
            return "FBackgroundName \"" + FBackgroundName + "\" is not bk1..bk" + BoardEditor.BackdropCount;
        if (LevelTime < 0) return "LevelTime is negative";
        if (UsableTokens.Count == 0) return "UsableTokens is empty";
        foreach (var c in UsableTokens)
            if (c.Length != 6 || !c.StartsWith("token", StringComparison.Ordinal) || c[5] < '1' || c[5] > '8')
                return "UsableTokens holds \"" + c + "\", not token1..token8";
        foreach (var t in Tabs)
            if (t.Coluna < 1 || t.Linha < 1 || t.Coluna > BoardEditor.NewColumns || t.Linha > BoardEditor.NewRows)
                return $"a cell at column {t.Coluna}, row {t.Linha} lies outside the {BoardEditor.NewColumns} x {BoardEditor.NewRows} grid";
        return null;
    }
}
