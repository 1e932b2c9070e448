using System.Globalization;
using System.Text.Json;
using Elementa.Game;

namespace Elementa.Lab;

/// <summary>One problem of a level document: the cell it concerns (when any) and the reason.</summary>
internal readonly record struct Problem(int Col, int Row, string Reason)
{
    public bool HasCell => Col >= 0;
    public override string ToString() => HasCell ? $"cell ({Col},{Row}): {Reason}" : Reason;
}

/// <summary>
/// Validates level documents: the format (every key present, known and of its type), the grid and cell rules,
/// the colours, the objectives against what the board holds, the time limit, and that every playable cell can
/// be fed by a token from a spawn cell. Reachability is computed with the board's own rules: the level is
/// loaded on a real headless board with its removable pieces (rocks, gates, traps) taken away, the spawn cells
/// run with colours that never match, and every cell still empty when the board has settled is unreachable.
/// </summary>
internal static class LevelCheck
{
    public const int MaxColumns = 20, MaxRows = 14, CellSize = 44, MinColours = 3, MaxColours = 8, MinTimeLimit = 60;

    static readonly string[] RootKeys = { "BoardTabs", "Configuration", "Info", "Objetives" };
    static readonly string[] ConfigurationKeys = { "FadeOutSpeed", "QuedaSpeed" };
    static readonly string[] InfoKeys =
    {
        "AvailableTokens", "Background", "Level", "Offsetx", "Offsety", "TabHeight", "TabWidth", "TotalColunas",
        "TotalLinhas", "TotalMovimentos", "MovementsLimit", "LevelGold", "Spiders", "SpidersMovements", "TotalGold",
        "TotalMetal", "TotalForceField1", "TotalForceField2", "TotalChain", "TotalGate", "TotalRock", "TimeLimit",
    };
    static readonly string[] ObjectiveNames = { "SpecialToken", "Token1", "Token2", "Token3", "Token4", "Token5", "Gate", "ForceField1", "Rock", "Metal" };
    static readonly string[] ObjectiveKeys = { "Qtde", "QtdeCompleted", "spriteId" };
    static readonly string[] CellKeys = { "Coluna", "EmptyAtStart", "Linha", "NoSpawn", "PresoPattern", "TipoToken", "Token", "TokenSpecial", "TokenSpecial2" };

    public static List<Problem> Check(byte[] bytes, bool reachability = true)
    {
        var problems = new List<Problem>();
        var doc = BoardSaveLoad.Parse(bytes, out var error);
        if (doc == null)
        {
            problems.Add(new Problem(-1, -1, "the board refuses the document: " + error));
            return problems;
        }
        CheckKeys(bytes, problems);
        CheckRules(doc, problems);
        // reachability needs a sound grid; without one the lines above already say why
        if (reachability && !problems.Exists(p => p.Reason.StartsWith("grid", StringComparison.Ordinal) || p.Reason.Contains("outside the grid") || p.Reason.Contains("frame ring")))
            foreach (var (c, r) in Unreachable(doc))
                problems.Add(new Problem(c, r, "no token can reach this playable cell from a spawn cell"));
        return problems;
    }

    // ------------------------------------------------------------------ format

    static void CheckKeys(byte[] bytes, List<Problem> problems)
    {
        bool bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
        if (bom) problems.Add(new Problem(-1, -1, "the text starts with a byte-order mark (documents are UTF-8 without one)"));
        using var json = JsonDocument.Parse(bytes.AsMemory(bom ? 3 : 0),
            new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = json.RootElement;
        Keys(root, "", RootKeys, problems);
        if (root.TryGetProperty("Configuration", out var conf) && conf.ValueKind == JsonValueKind.Object)
            Keys(conf, "Configuration.", ConfigurationKeys, problems);
        if (root.TryGetProperty("Info", out var info) && info.ValueKind == JsonValueKind.Object)
            Keys(info, "Info.", InfoKeys, problems);
        if (root.TryGetProperty("Objetives", out var objs) && objs.ValueKind == JsonValueKind.Object)
        {
            Keys(objs, "Objetives.", ObjectiveNames, problems);
            foreach (var n in ObjectiveNames)
                if (objs.TryGetProperty(n, out var o) && o.ValueKind == JsonValueKind.Object) Keys(o, "Objetives." + n + ".", ObjectiveKeys, problems);
        }
        if (root.TryGetProperty("BoardTabs", out var tabs) && tabs.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var t in tabs.EnumerateArray())
            {
                if (t.ValueKind == JsonValueKind.Object)
                {
                    int c = t.TryGetProperty("Coluna", out var cv) && cv.TryGetInt32(out int ci) ? ci : -1;
                    int r = t.TryGetProperty("Linha", out var rv) && rv.TryGetInt32(out int ri) ? ri : -1;
                    var local = new List<Problem>();
                    Keys(t, "", CellKeys, local);
                    foreach (var p in local) problems.Add(new Problem(c, r, "BoardTabs[" + i + "]: " + p.Reason));
                }
                i++;
            }
        }
    }

    static void Keys(JsonElement obj, string at, string[] expected, List<Problem> problems)
    {
        foreach (var k in expected)
            if (!obj.TryGetProperty(k, out _)) problems.Add(new Problem(-1, -1, $"key {at}{k} is missing"));
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(expected, p.Name) < 0) problems.Add(new Problem(-1, -1, $"unknown key {at}{p.Name} (ignored by the game)"));
    }

    // ------------------------------------------------------------------ rules

    static void CheckRules(BoardSaveLoad d, List<Problem> problems)
    {
        var info = d.Info;
        int cols = info.TotalColunas, rows = info.TotalLinhas;
        if (cols < 3 || rows < 3 || cols > MaxColumns || rows > MaxRows)
            problems.Add(new Problem(-1, -1, $"grid {cols} x {rows} is outside 3 x 3 .. {MaxColumns} x {MaxRows} (frame ring included)"));
        if (info.TabWidth != CellSize || info.TabHeight != CellSize)
            problems.Add(new Problem(-1, -1, $"cells are {info.TabWidth} x {info.TabHeight} units, not {CellSize} x {CellSize}"));

        var colours = info.AvailableTokens;
        if (colours.Count < MinColours || colours.Count > MaxColours)
            problems.Add(new Problem(-1, -1, $"{colours.Count} colours in play; a level needs {MinColours} to {MaxColours}"));
        var seen = new HashSet<string>();
        foreach (var s in colours)
        {
            if (!IsColourName(s)) problems.Add(new Problem(-1, -1, $"colour \"{s}\" is not one of token01..token08"));
            if (!seen.Add(s)) problems.Add(new Problem(-1, -1, $"colour \"{s}\" is listed twice"));
        }

        var at = new HashSet<(int, int)>();
        int gold = 0, covers = 0, rocks = 0, gates = 0;
        foreach (var t in d.BoardTabs)
        {
            int c = t.Coluna, r = t.Linha;
            if (c < 0 || r < 0 || c >= cols || r >= rows)
                problems.Add(new Problem(c, r, $"lies outside the grid {cols} x {rows}"));
            else if (c == 0 || r == 0 || c == cols - 1 || r == rows - 1)
                problems.Add(new Problem(c, r, "lies on the frame ring, which is never playable"));
            if (!at.Add((c, r))) problems.Add(new Problem(c, r, "has a second cell record"));
            if (t.TipoToken < TipoToken.NoToken || t.TipoToken > TipoToken.Ice)
                problems.Add(new Problem(c, r, $"TipoToken {(int)t.TipoToken} is not 0..4"));
            if (t.TipoToken == TipoToken.Token && !IsColourName(t.Token))
                problems.Add(new Problem(c, r, $"Token \"{t.Token}\" is not a colour name"));
            if (t.PresoPattern != TabObstacle.None && t.TipoToken is TipoToken.Rock or TipoToken.Gate or TipoToken.Ice)
                problems.Add(new Problem(c, r, "a trap on a cell that holds a fixed piece"));
            if (t.TokenSpecial < 0 || t.TokenSpecial > 2) problems.Add(new Problem(c, r, $"TokenSpecial {t.TokenSpecial} is not 0, 1 or 2"));
            if (t.TokenSpecial2 < 0 || t.TokenSpecial2 > 1) problems.Add(new Problem(c, r, $"TokenSpecial2 {t.TokenSpecial2} is not 0 or 1"));
            bool hasGold = t.TokenSpecial is 1 or 2;
            bool hasCover = t.TokenSpecial == 2 || t.TokenSpecial2 == 1;
            if (hasCover && !hasGold) problems.Add(new Problem(c, r, "a metal cover with no gold under it"));
            if (hasGold) gold++;
            if (hasCover) covers++;
            if (t.TipoToken == TipoToken.Rock) rocks++;
            if (t.TipoToken == TipoToken.Gate) gates++;
        }
        if (d.BoardTabs.Count == 0) problems.Add(new Problem(-1, -1, "the level has no playable cell"));

        var o = d.Objetives;
        var colourObjectives = new[] { ("Token1", o.Token1), ("Token2", o.Token2), ("Token3", o.Token3), ("Token4", o.Token4), ("Token5", o.Token5) };
        foreach (var (name, x) in colourObjectives)
            if (x.Qtde > 0 && !colours.Contains(x.spriteId))
                problems.Add(new Problem(-1, -1, $"objective {name} asks for \"{x.spriteId}\", which is not a colour of the level"));
        if (o.SpecialToken.Qtde != gold)
            problems.Add(new Problem(-1, -1, $"objective SpecialToken asks for {o.SpecialToken.Qtde} gold, the board hides {gold}"));
        if (o.Metal.Qtde > covers)
            problems.Add(new Problem(-1, -1, $"objective Metal asks for {o.Metal.Qtde} covers, the board has {covers}"));
        if (o.Rock.Qtde > rocks)
            problems.Add(new Problem(-1, -1, $"objective Rock asks for {o.Rock.Qtde} rocks, the board has {rocks}"));
        if (o.Gate.Qtde > gates)
            problems.Add(new Problem(-1, -1, $"objective Gate asks for {o.Gate.Qtde} gates, the board has {gates}"));
        bool any = false;
        foreach (var x in o.All())
        {
            if (x == null) continue;
            if (x.Qtde > 0) any = true;
            if (x.Qtde < 0) problems.Add(new Problem(-1, -1, "an objective asks for a negative count"));
            if (x.QtdeCompleted != 0) problems.Add(new Problem(-1, -1, "an objective starts with progress (QtdeCompleted is not 0)"));
        }
        if (!any) problems.Add(new Problem(-1, -1, "no objective to meet: the level would be won at once"));
        if (info.TimeLimit <= MinTimeLimit)
            problems.Add(new Problem(-1, -1, $"challenge time limit {info.TimeLimit} s is not above {MinTimeLimit} s"));
        if (info.MovementsLimit <= 0)
            problems.Add(new Problem(-1, -1, $"moves limit {info.MovementsLimit} leaves no move"));
    }

    static bool IsColourName(string? s)
        => s != null && s.Length == 7 && s.StartsWith("token0", StringComparison.Ordinal) && s[6] >= '1' && s[6] <= '8';

    // ------------------------------------------------------------------ reachability

    /// <summary>Playable cells the board's gravity never fills from its spawn cells (cells with ice excluded).</summary>
    public static List<(int Col, int Row)> Unreachable(BoardSaveLoad source)
    {
        // a copy without the pieces that play removes: their cells must be fed once they are gone
        var copy = BoardSaveLoad.Parse(source.ToJsonBytes(), out _)!;
        foreach (var t in copy.BoardTabs)
        {
            if (t.TipoToken is TipoToken.Rock or TipoToken.Gate or TipoToken.Token) t.TipoToken = TipoToken.NoToken;
            t.PresoPattern = TabObstacle.None;
            t.TokenSpecial = 0;
            t.TokenSpecial2 = 0;
        }
        var s = new BotSession(copy.ToJsonBytes(), 1, 1f / 20f, start: false);
        var result = new List<(int, int)>();
        if (!s.Loaded) return result;
        var board = s.Board;
        // colours that never make a run, so nothing is removed while the board fills
        var many = new List<string>(20000);
        for (int i = 1; i <= 20000; i++) many.Add("token" + i.ToString(CultureInfo.InvariantCulture));
        board.Info.AvailableTokens = many;
        board.Objectives.SpecialToken.Qtde = int.MaxValue;
        board.CreateSpawn();
        board.SpawnActive = true;
        board.Status = BoardStatus.bsPlaying;
        if (s.Host.Log != null) s.Host.Log.Capacity = 10;

        var tabs = board.Tabs;
        int cols = tabs.GetLength(0), rows = tabs.GetLength(1);
        bool Full()
        {
            for (int c = 0; c < cols; c++)
                for (int r = 0; r < rows; r++)
                    if (tabs[c, r].Visible && tabs[c, r].Token == null) return false;
            return true;
        }
        float quiet = 0, time = 0;
        while (time < 60f)
        {
            s.Step();
            time += s.Host.FrameTime;
            quiet = s.AllAtRest() ? quiet + s.Host.FrameTime : 0;
            if (quiet >= 1.5f) break;
            if (Full() && quiet >= 0.3f) break;
        }
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
                if (tabs[c, r].Visible && tabs[c, r].Token == null) result.Add((c, r));
        return result;
    }
}

/// <summary>The "check" command: files and folders of level documents.</summary>
internal static class CheckCommand
{
    /// <summary>Runs "check" with these arguments (files, folders, --no-reach) as on the command line.</summary>
    public static int Run(string[] argv, TextWriter w) => LabCli.Run(new[] { "check" }.Concat(argv).ToArray(), w, Console.Error);

    public static int Run(Args a, TextWriter w)
    {
        var files = new List<string>();
        var targets = a.Plain.Count > 0 ? a.Plain : new List<string> { LevelSource.ShippedFolder() ?? "." };
        foreach (var target in targets)
        {
            if (Directory.Exists(target))
            {
                var found = Directory.GetFiles(target, "*.json").Concat(Directory.GetFiles(target, "*.txt")).OrderBy(f => f, StringComparer.Ordinal).ToList();
                if (found.Count == 0) w.WriteLine($"{target}: no level documents (*.json, *.txt) in this folder");
                files.AddRange(found);
            }
            else files.Add(target);
        }
        int bad = 0;
        foreach (var f in files)
        {
            List<Problem> problems;
            try
            {
                problems = LevelCheck.Check(File.ReadAllBytes(f), !a.Flag("--no-reach"));
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is JsonException)
            {
                problems = new List<Problem> { new(-1, -1, "cannot read: " + e.Message) };
            }
            if (problems.Count == 0) continue;
            bad++;
            foreach (var p in problems) w.WriteLine(f + ": " + p);
        }
        w.WriteLine($"{files.Count} document(s) checked, {bad} invalid");
        return bad > 0 || files.Count == 0 ? 1 : 0;
    }
}
