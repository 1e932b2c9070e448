using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using Elementa.Engine;

namespace Elementa.Game;

/// <summary>How bad a fault of a level document is.</summary>
public enum LevelFaultKind
{
    /// <summary>The game refuses to load the document.</summary>
    Error,
    /// <summary>A design fault: the level loads and plays, but a shipped level must not have it.</summary>
    Warning,
}

/// <summary>
/// One fault of a level document: its rule, the cell it concerns (column -1 when none), an English message for
/// logs and the Lab, and the localisation term ("levelfault" + rule) with its arguments for the player's screen.
/// </summary>
public sealed record LevelFault(LevelFaultKind Kind, string Rule, int Col, int Row, string[] Args)
{
    /// <summary>True when the loader refuses the document because of this fault.</summary>
    public bool IsError => Kind == LevelFaultKind.Error;

    /// <summary>True when the fault concerns one cell.</summary>
    public bool HasCell => Col >= 0;

    /// <summary>The localisation term of the fault's text.</summary>
    public string Term => LevelValidator.TermPrefix + Rule;

    /// <summary>The fault in English, without the cell.</summary>
    public string Message => string.Format(CultureInfo.InvariantCulture, LevelValidator.EnglishText(Rule), Args);

    /// <summary>"cell (c,r): message" or the message alone.</summary>
    public override string ToString() => HasCell ? $"cell ({Col},{Row}): {Message}" : Message;

    /// <summary>The fault in the current language of <paramref name="loc"/>, with its cell.</summary>
    public string Describe(Elementa.Engine.Localization.LocalizationTable loc)
    {
        var text = loc.Translate(Term, Args);
        return HasCell ? loc.Translate(LevelValidator.TermPrefix + "cell", Col, Row, text) : text;
    }
}

/// <summary>
/// The one set of rules a level document must meet, shared by the loader (which refuses a document with any
/// error), the Lab's check and the level editor's Check button (which also report the design warnings).
/// Whether every playable cell can be fed from a spawn cell needs a running board and is checked by the Lab.
/// </summary>
public static class LevelValidator
{
    /// <summary>Largest grid the game plays, frame ring included (the editor's boards).</summary>
    public const int MaxColumns = 20, MaxRows = 14;
    /// <summary>Smallest grid with a playable cell inside the frame ring.</summary>
    public const int MinSide = 3;
    /// <summary>Cell size in world units of every level.</summary>
    public const int CellSize = 44;
    /// <summary>Colours a good level has in play.</summary>
    public const int MinColours = 3, MaxColours = 8;
    /// <summary>A challenge time limit must be above this many seconds.</summary>
    public const int MinTimeLimit = 60;

    /// <summary>Prefix of the localisation terms of the faults.</summary>
    public const string TermPrefix = "levelfault";

    /// <summary>The rules, their kind and their English text ({0}, {1}... are the fault's arguments).</summary>
    internal static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        // errors: the loader refuses the document
        ["notutf8"] = "the text is not valid UTF-8",
        ["json"] = "the text is not well-formed JSON (line {0})",
        ["notobject"] = "the document is not a JSON object",
        ["type"] = "{0} holds a value of the wrong type",
        ["keyrequired"] = "the key {0} is missing",
        ["gridsize"] = "grid {0} x {1} is outside 3 x 3 .. 20 x 14 (frame ring included)",
        ["colournone"] = "the level has no colours",
        ["colourname"] = "colour \"{0}\" is not one of token01..token08",
        ["colourtwice"] = "colour \"{0}\" is listed twice",
        ["nocell"] = "the level has no playable cell",
        ["celloutside"] = "lies outside the {0} x {1} grid",
        ["cellframe"] = "lies on the frame ring, which is never playable",
        ["celltwice"] = "has a second cell record",
        ["piecekind"] = "piece kind {0} is not 0..4",
        ["trapkind"] = "trap {0} is not 0..4",
        ["goldvalue"] = "gold value {0} is not 0, 1 or 2",
        ["covervalue"] = "metal cover value {0} is not 0 or 1",
        ["pieceandtrap"] = "a fixed piece and a trap in one cell",
        ["goldcount"] = "objective SpecialToken asks for {0} gold, the board hides {1}",
        ["moveslimit"] = "moves limit {0} leaves no move",
        ["timelimit"] = "challenge time limit {0} s ends the level at once",
        ["objectivenegative"] = "objective {0} asks for a negative count ({1})",
        // warnings: design faults
        ["bom"] = "the text starts with a byte-order mark (documents are UTF-8 without one)",
        ["keymissing"] = "the key {0} is missing (its default is used)",
        ["keyunknown"] = "unknown key {0} (ignored by the game)",
        ["cellsize"] = "cells are {0} x {1} units, not 44 x 44",
        ["colourfew"] = "{0} colours in play; a level needs 3 to 8",
        ["timeshort"] = "challenge time limit {0} s is not above 60 s",
        ["tokenname"] = "token \"{0}\" is not a colour name",
        ["coverwithoutgold"] = "a metal cover with no gold under it",
        ["objectivecolour"] = "objective {0} asks for \"{1}\", which is not a colour of the level",
        ["objectivepieces"] = "objective {0} asks for {1}, the board has {2}",
        ["objectiveprogress"] = "objective {0} starts with progress ({1})",
        ["noobjective"] = "no objective to meet: the level would be won at once",
        ["unreachable"] = "no token can reach this playable cell from a spawn cell",
    };

    /// <summary>The English text of a rule.</summary>
    public static string EnglishText(string rule) => English.TryGetValue(rule, out var t) ? t : rule;

    // ------------------------------------------------------------------ the keys of the format

    static readonly string[] RootKeys = { "BoardTabs", "Configuration", "Info", "Objetives" };
    static readonly string[] ConfigurationKeys = { "FadeOutSpeed", "QuedaSpeed" };
    static readonly string[] InfoKeys =
    {
        "AvailableTokens", "Background", "Level", "Offsetx", "Offsety", "TabHeight", "TabWidth", "TotalColunas",
        "TotalLinhas", "TotalMovimentos", "MovementsLimit", "LevelGold", "Spiders", "SpidersMovements", "TotalGold",
        "TotalMetal", "TotalForceField1", "TotalForceField2", "TotalChain", "TotalGate", "TotalRock", "TimeLimit",
    };
    /// <summary>Keys a document may leave out without a warning (the star scores came after the first levels).</summary>
    static readonly string[] OptionalInfoKeys = { "Star2Score", "Star3Score" };
    static readonly string[] ObjectiveNames = { "SpecialToken", "Token1", "Token2", "Token3", "Token4", "Token5", "Gate", "ForceField1", "Rock", "Metal" };
    static readonly string[] ObjectiveKeys = { "Qtde", "QtdeCompleted", "spriteId" };
    static readonly string[] CellKeys = { "Coluna", "EmptyAtStart", "Linha", "NoSpawn", "PresoPattern", "TipoToken", "Token", "TokenSpecial", "TokenSpecial2" };

    /// <summary>Keys without which a document means nothing (a default would silently move or lose cells).</summary>
    static readonly HashSet<string> RequiredKeys = new(StringComparer.Ordinal)
    {
        "BoardTabs", "Info", "Info.AvailableTokens", "Info.TotalColunas", "Info.TotalLinhas", "Coluna", "Linha",
    };

    // ------------------------------------------------------------------ entry points

    /// <summary>
    /// Every fault of a document's text: the encoding, the JSON, the keys and the types, then the rules of
    /// <see cref="Check(BoardSaveLoad)"/>. <paramref name="document"/> is the parsed record when the text could
    /// be read at all (it may still have errors). Never throws.
    /// </summary>
    public static List<LevelFault> Check(ReadOnlySpan<byte> utf8, out BoardSaveLoad? document)
    {
        var faults = new List<LevelFault>();
        document = null;
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF)
        {
            faults.Add(Warning("bom"));
            utf8 = utf8[3..];
        }
        if (!Utf8.IsValid(utf8))
        {
            faults.Add(Error("notutf8"));
            return faults;
        }
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(utf8.ToArray(), BoardSaveLoad.ReaderOptions);
        }
        catch (JsonException e)
        {
            faults.Add(Error("json", ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture)));
            return faults;
        }
        using (json)
        {
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                faults.Add(Error("notobject"));
                return faults;
            }
            CheckKeys(root, faults);
            try
            {
                document = BoardSaveLoad.Read(root);
            }
            catch (BoardSaveLoad.DocumentError e)
            {
                faults.Add(Error("type", e.Path));
                return faults;
            }
            catch (Exception e) when (e is InvalidOperationException || e is FormatException || e is OverflowException)
            {
                // a reader that meets a value it cannot take: refused like a wrong type
                faults.Add(Error("type", e.GetType().Name));
                return faults;
            }
        }
        faults.AddRange(Check(document));
        return faults;
    }

    /// <summary>The rules on a document record (as the editor holds it): grid, cells, colours, limits, objectives.</summary>
    public static List<LevelFault> Check(BoardSaveLoad d)
    {
        var faults = new List<LevelFault>();
        var info = d.Info ?? new BoardInfo();
        int cols = info.TotalColunas, rows = info.TotalLinhas;
        if (cols < MinSide || rows < MinSide || cols > MaxColumns || rows > MaxRows)
            faults.Add(Error("gridsize", N(cols), N(rows)));
        if (info.TabWidth != CellSize || info.TabHeight != CellSize)
            faults.Add(Warning("cellsize", N(info.TabWidth), N(info.TabHeight)));

        var colours = info.AvailableTokens ?? new List<string>();
        if (colours.Count == 0) faults.Add(Error("colournone"));
        else if (colours.Count < MinColours || colours.Count > MaxColours) faults.Add(Warning("colourfew", N(colours.Count)));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in colours)
        {
            if (!IsColourName(s)) faults.Add(Error("colourname", s ?? ""));
            else if (!seen.Add(s)) faults.Add(Error("colourtwice", s));
        }

        var tabs = d.BoardTabs ?? new List<BoardTabSave>();
        if (tabs.Count == 0) faults.Add(Error("nocell"));
        var at = new HashSet<(int, int)>();
        int gold = 0, covers = 0, rocks = 0, gates = 0, fieldLayers = 0;
        foreach (var t in tabs)
        {
            if (t == null) continue;
            int c = t.Coluna, r = t.Linha;
            if (c < 0 || r < 0 || c >= cols || r >= rows)
                faults.Add(Error("celloutside", c, r, N(cols), N(rows)));
            else if (c == 0 || r == 0 || c == cols - 1 || r == rows - 1)
                faults.Add(Error("cellframe", c, r));
            if (!at.Add((c, r))) faults.Add(Error("celltwice", c, r));
            bool kindOk = t.TipoToken >= TipoToken.NoToken && t.TipoToken <= TipoToken.Ice;
            bool trapOk = t.PresoPattern >= TabObstacle.None && t.PresoPattern <= TabObstacle.Chain2;
            if (!kindOk) faults.Add(Error("piecekind", c, r, N((int)t.TipoToken)));
            if (!trapOk) faults.Add(Error("trapkind", c, r, N((int)t.PresoPattern)));
            if (t.TipoToken == TipoToken.Token && !IsColourName(t.Token))
                faults.Add(Warning("tokenname", c, r, t.Token ?? ""));
            if (t.PresoPattern != TabObstacle.None && t.TipoToken is TipoToken.Rock or TipoToken.Gate or TipoToken.Ice)
                faults.Add(Error("pieceandtrap", c, r));
            if (t.TokenSpecial < 0 || t.TokenSpecial > 2) faults.Add(Error("goldvalue", c, r, N(t.TokenSpecial)));
            if (t.TokenSpecial2 < 0 || t.TokenSpecial2 > 1) faults.Add(Error("covervalue", c, r, N(t.TokenSpecial2)));
            bool hasGold = t.TokenSpecial is 1 or 2;
            bool hasCover = t.TokenSpecial == 2 || t.TokenSpecial2 == 1;
            if (hasCover && !hasGold) faults.Add(Warning("coverwithoutgold", c, r));
            if (hasGold) gold++;
            if (hasCover) covers++;
            if (t.TipoToken == TipoToken.Rock) rocks++;
            if (t.TipoToken == TipoToken.Gate) gates++;
            if (t.PresoPattern == TabObstacle.ForceField1) fieldLayers += 1;
            if (t.PresoPattern == TabObstacle.ForceField2) fieldLayers += 2;
        }

        if (info.MovementsLimit <= 0) faults.Add(Error("moveslimit", N(info.MovementsLimit)));
        if (info.TimeLimit <= 0) faults.Add(Error("timelimit", N(info.TimeLimit)));
        else if (info.TimeLimit <= MinTimeLimit) faults.Add(Warning("timeshort", N(info.TimeLimit)));

        var o = d.Objetives ?? new BoardObjectives();
        var special = o.SpecialToken ?? new BoardObjective();
        if (special.Qtde > gold) faults.Add(Error("goldcount", N(special.Qtde), N(gold)));
        else if (special.Qtde >= 0 && special.Qtde < gold) faults.Add(Warning("goldcount", N(special.Qtde), N(gold)));
        foreach (var (name, x) in new[] { ("Token1", o.Token1), ("Token2", o.Token2), ("Token3", o.Token3), ("Token4", o.Token4), ("Token5", o.Token5) })
            if (x != null && x.Qtde > 0 && !colours.Contains(x.spriteId ?? ""))
                faults.Add(Warning("objectivecolour", name, x.spriteId ?? ""));
        foreach (var (name, x, has) in new[] { ("Metal", o.Metal, covers), ("Rock", o.Rock, rocks), ("Gate", o.Gate, gates), ("ForceField1", o.ForceField1, fieldLayers) })
            if (x != null && x.Qtde > has)
                faults.Add(Warning("objectivepieces", name, N(x.Qtde), N(has)));
        bool any = false;
        for (int i = 0; i < ObjectiveNames.Length; i++)
        {
            var x = Slot(o, i);
            if (x == null) continue;
            if (x.Qtde > 0) any = true;
            if (x.Qtde < 0) faults.Add(Error("objectivenegative", ObjectiveNames[i], N(x.Qtde)));
            if (x.QtdeCompleted != 0) faults.Add(Warning("objectiveprogress", ObjectiveNames[i], N(x.QtdeCompleted)));
        }
        if (!any) faults.Add(Warning("noobjective"));
        return faults;
    }

    /// <summary>True when no fault is an error: the loader takes the document.</summary>
    public static bool Loadable(IEnumerable<LevelFault> faults) => !faults.Any(f => f.IsError);

    /// <summary>The errors in English, one after the other ("" when there is none).</summary>
    public static string Errors(IEnumerable<LevelFault> faults) => string.Join("; ", faults.Where(f => f.IsError));

    /// <summary>Whether a colour name is one of the eight colours ("token01".."token08").</summary>
    public static bool IsColourName(string? s)
        => s != null && s.Length == 7 && s.StartsWith("token0", StringComparison.Ordinal) && s[6] >= '1' && s[6] <= '8';

    /// <summary>A fault of a rule (Lab and editor rules outside this class use it too).</summary>
    public static LevelFault Fault(LevelFaultKind kind, string rule, int col, int row, params string[] args) => new(kind, rule, col, row, args);

    // ------------------------------------------------------------------ helpers

    static void CheckKeys(JsonElement root, List<LevelFault> faults)
    {
        Keys(root, "", RootKeys, faults);
        if (root.TryGetProperty("Configuration", out var conf) && conf.ValueKind == JsonValueKind.Object)
            Keys(conf, "Configuration.", ConfigurationKeys, faults);
        if (root.TryGetProperty("Info", out var info) && info.ValueKind == JsonValueKind.Object)
            Keys(info, "Info.", InfoKeys, faults, optional: OptionalInfoKeys);
        if (root.TryGetProperty("Objetives", out var objs) && objs.ValueKind == JsonValueKind.Object)
        {
            Keys(objs, "Objetives.", ObjectiveNames, faults);
            foreach (var n in ObjectiveNames)
                if (objs.TryGetProperty(n, out var x) && x.ValueKind == JsonValueKind.Object) Keys(x, "Objetives." + n + ".", ObjectiveKeys, faults);
        }
        if (root.TryGetProperty("BoardTabs", out var tabs) && tabs.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var t in tabs.EnumerateArray())
            {
                if (t.ValueKind == JsonValueKind.Object) Keys(t, "BoardTabs[" + i.ToString(CultureInfo.InvariantCulture) + "].", CellKeys, faults, cell: true);
                i++;
            }
        }
    }

    static void Keys(JsonElement obj, string at, string[] expected, List<LevelFault> faults, bool cell = false, string[]? optional = null)
    {
        foreach (var k in expected)
        {
            if (obj.TryGetProperty(k, out var v) && v.ValueKind != JsonValueKind.Null) continue;
            bool required = RequiredKeys.Contains(cell ? k : at + k);
            faults.Add(required ? Error("keyrequired", at + k) : Warning("keymissing", at + k));
        }
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(expected, p.Name) < 0 && (optional == null || Array.IndexOf(optional, p.Name) < 0))
                faults.Add(Warning("keyunknown", at + p.Name));
    }

    static BoardObjective? Slot(BoardObjectives o, int i) => i switch
    {
        0 => o.SpecialToken, 1 => o.Token1, 2 => o.Token2, 3 => o.Token3, 4 => o.Token4, 5 => o.Token5,
        6 => o.Gate, 7 => o.ForceField1, 8 => o.Rock, _ => o.Metal,
    };

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
    static LevelFault Error(string rule, params string[] args) => new(LevelFaultKind.Error, rule, -1, -1, args);
    static LevelFault Error(string rule, int c, int r, params string[] args) => new(LevelFaultKind.Error, rule, c, r, args);
    static LevelFault Warning(string rule, params string[] args) => new(LevelFaultKind.Warning, rule, -1, -1, args);
    static LevelFault Warning(string rule, int c, int r, params string[] args) => new(LevelFaultKind.Warning, rule, c, r, args);
}
