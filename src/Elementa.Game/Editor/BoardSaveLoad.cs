using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// A level document: the grid size, the playable cells with their flags and fixed pieces, the colours in play,
/// the limits and the objectives. Written as compact JSON with the keys in field order; read by key name, with
/// the defaults of the records for missing keys. A document with a fault <see cref="LevelValidator"/> counts as
/// an error is refused with a logged reason.
/// </summary>
public sealed partial class BoardSaveLoad
{
    public List<BoardTabSave> BoardTabs = new();
    public BoardConfiguration Configuration = new();
    public BoardInfo Info = new();
    /// <summary>The level's objectives (the key keeps the spelling of the shipped files).</summary>
    public BoardObjectives Objetives = new();

    public BoardSaveLoad() { }

    /// <summary>"007" for 7, "042" for 42, "120" for 120.</summary>
    public static string LevelName(int level)
    {
        string pad = level < 10 ? "00" : level < 100 ? "0" : "";
        return pad + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Resource name of a shipped level ("Levels/007").</summary>
    public static string ResourceName(int level) => "Levels/" + LevelName(level);

    /// <summary>File name of an editor level relative to the data folder ("levels/007.txt").</summary>
    public static string EditorFileName(int level) => "levels/" + LevelName(level) + ".txt";

    // ------------------------------------------------------------------ writing

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The document as compact UTF-8 JSON (no byte-order mark), every key written, in field order.</summary>
    public byte[] ToJsonBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("BoardTabs");
            foreach (var t in BoardTabs) WriteTab(w, t);
            w.WriteEndArray();

            w.WriteStartObject("Configuration");
            w.WriteNumber("FadeOutSpeed", Configuration.FadeOutSpeed);
            w.WriteNumber("QuedaSpeed", Configuration.QuedaSpeed);
            w.WriteEndObject();

            WriteInfo(w, Info);

            w.WriteStartObject("Objetives");
            foreach (var (name, get) in ObjectiveSlots)
                WriteObjective(w, name, get(Objetives));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public string ToJson() => Encoding.UTF8.GetString(ToJsonBytes());

    private static void WriteTab(Utf8JsonWriter w, BoardTabSave t)
    {
        w.WriteStartObject();
        w.WriteNumber("Coluna", t.Coluna);
        w.WriteBoolean("EmptyAtStart", t.EmptyAtStart);
        w.WriteNumber("Linha", t.Linha);
        w.WriteBoolean("NoSpawn", t.NoSpawn);
        w.WriteNumber("PresoPattern", (int)t.PresoPattern);
        w.WriteNumber("TipoToken", (int)t.TipoToken);
        w.WriteString("Token", t.Token ?? "");
        w.WriteNumber("TokenSpecial", t.TokenSpecial);
        w.WriteNumber("TokenSpecial2", t.TokenSpecial2);
        w.WriteEndObject();
    }

    private static void WriteInfo(Utf8JsonWriter w, BoardInfo i)
    {
        w.WriteStartObject("Info");
        w.WriteStartArray("AvailableTokens");
        foreach (var s in i.AvailableTokens) w.WriteStringValue(s ?? "");
        w.WriteEndArray();
        w.WriteNumber("Background", i.Background);
        w.WriteNumber("Level", i.Level);
        w.WriteNumber("Offsetx", i.Offsetx);
        w.WriteNumber("Offsety", i.Offsety);
        w.WriteNumber("TabHeight", i.TabHeight);
        w.WriteNumber("TabWidth", i.TabWidth);
        w.WriteNumber("TotalColunas", i.TotalColunas);
        w.WriteNumber("TotalLinhas", i.TotalLinhas);
        w.WriteNumber("TotalMovimentos", i.TotalMovimentos);
        w.WriteNumber("MovementsLimit", i.MovementsLimit);
        w.WriteNumber("LevelGold", i.LevelGold);
        w.WriteNumber("Spiders", i.Spiders);
        w.WriteNumber("SpidersMovements", i.SpidersMovements);
        w.WriteNumber("TotalGold", i.TotalGold);
        w.WriteNumber("TotalMetal", i.TotalMetal);
        w.WriteNumber("TotalForceField1", i.TotalForceField1);
        w.WriteNumber("TotalForceField2", i.TotalForceField2);
        w.WriteNumber("TotalChain", i.TotalChain);
        w.WriteNumber("TotalGate", i.TotalGate);
        w.WriteNumber("TotalRock", i.TotalRock);
        w.WriteNumber("TimeLimit", i.TimeLimit);
        // optional keys: documents made before star ratings do without them
        if (i.Star2Score > 0) w.WriteNumber("Star2Score", i.Star2Score);
        if (i.Star3Score > 0) w.WriteNumber("Star3Score", i.Star3Score);
        w.WriteEndObject();
    }

    private static void WriteObjective(Utf8JsonWriter w, string name, BoardObjective o)
    {
        w.WriteStartObject(name);
        w.WriteNumber("Qtde", o.Qtde);
        w.WriteNumber("QtdeCompleted", o.QtdeCompleted);
        w.WriteString("spriteId", o.spriteId ?? "");
        w.WriteEndObject();
    }

    /// <summary>The ten objective counters in the order the document lists them.</summary>
    private static readonly (string Name, Func<BoardObjectives, BoardObjective> Get)[] ObjectiveSlots =
    {
        ("SpecialToken", o => o.SpecialToken),
        ("Token1", o => o.Token1),
        ("Token2", o => o.Token2),
        ("Token3", o => o.Token3),
        ("Token4", o => o.Token4),
        ("Token5", o => o.Token5),
        ("Gate", o => o.Gate),
        ("ForceField1", o => o.ForceField1),
        ("Rock", o => o.Rock),
        ("Metal", o => o.Metal),
    };

    // ------------------------------------------------------------------ reading

    /// <summary>Thrown inside the reader only: a value of the wrong type at <see cref="Path"/>.</summary>
    internal sealed class DocumentError : Exception
    {
        public readonly string Path;
        public DocumentError(string path) : base(path + " holds a value of the wrong type") { Path = path; }
    }

    internal static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Parses and checks a document. Unknown keys are ignored and optional keys that are missing keep their
    /// defaults. Returns null with the reasons in <paramref name="error"/> when the document has any error of
    /// <see cref="LevelValidator"/> (its design warnings do not stop it).
    /// </summary>
    public static BoardSaveLoad? Parse(ReadOnlySpan<byte> utf8, out string error)
    {
        var faults = LevelValidator.Check(utf8, out var doc);
        error = LevelValidator.Errors(faults);
        return error.Length == 0 ? doc : null;
    }

    public static BoardSaveLoad? Parse(string json, out string error) => Parse(Encoding.UTF8.GetBytes(json), out error);

    /// <summary>The record of a JSON object, by key name; throws <see cref="DocumentError"/> on a wrong type.</summary>
    internal static BoardSaveLoad Read(JsonElement root)
    {
        var d = new BoardSaveLoad();

        if (Get(root, "BoardTabs", JsonValueKind.Array, "BoardTabs") is { } tabs)
        {
            int n = 0;
            foreach (var e in tabs.EnumerateArray())
            {
                string at = "BoardTabs[" + n++ + "]";
                if (e.ValueKind != JsonValueKind.Object) throw new DocumentError(at);
                var t = new BoardTabSave();
                ReadInt(e, "Coluna", at, ref t.Coluna);
                ReadBool(e, "EmptyAtStart", at, ref t.EmptyAtStart);
                ReadInt(e, "Linha", at, ref t.Linha);
                ReadBool(e, "NoSpawn", at, ref t.NoSpawn);
                int trap = 0, kind = 0;
                ReadInt(e, "PresoPattern", at, ref trap);
                ReadInt(e, "TipoToken", at, ref kind);
                t.PresoPattern = (TabObstacle)trap;
                t.TipoToken = (TipoToken)kind;
                ReadString(e, "Token", at, ref t.Token);
                ReadInt(e, "TokenSpecial", at, ref t.TokenSpecial);
                ReadInt(e, "TokenSpecial2", at, ref t.TokenSpecial2);
                d.BoardTabs.Add(t);
            }
        }

        if (Get(root, "Configuration", JsonValueKind.Object, "Configuration") is { } c)
        {
            ReadInt(c, "FadeOutSpeed", "Configuration", ref d.Configuration.FadeOutSpeed);
            ReadInt(c, "QuedaSpeed", "Configuration", ref d.Configuration.QuedaSpeed);
        }

        if (Get(root, "Info", JsonValueKind.Object, "Info") is { } i)
        {
            var info = d.Info;
            if (Get(i, "AvailableTokens", JsonValueKind.Array, "Info") is { } list)
            {
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String)
                        throw new DocumentError("Info.AvailableTokens");
                    info.AvailableTokens.Add(e.GetString() ?? "");
                }
            }
            const string at = "Info";
            ReadInt(i, "Background", at, ref info.Background);
            ReadInt(i, "Level", at, ref info.Level);
            ReadInt(i, "Offsetx", at, ref info.Offsetx);
            ReadInt(i, "Offsety", at, ref info.Offsety);
            ReadInt(i, "TabHeight", at, ref info.TabHeight);
            ReadInt(i, "TabWidth", at, ref info.TabWidth);
            ReadInt(i, "TotalColunas", at, ref info.TotalColunas);
            ReadInt(i, "TotalLinhas", at, ref info.TotalLinhas);
            ReadInt(i, "TotalMovimentos", at, ref info.TotalMovimentos);
            ReadInt(i, "MovementsLimit", at, ref info.MovementsLimit);
            ReadInt(i, "LevelGold", at, ref info.LevelGold);
            ReadInt(i, "Spiders", at, ref info.Spiders);
            ReadInt(i, "SpidersMovements", at, ref info.SpidersMovements);
            ReadInt(i, "TotalGold", at, ref info.TotalGold);
            ReadInt(i, "TotalMetal", at, ref info.TotalMetal);
            ReadInt(i, "TotalForceField1", at, ref info.TotalForceField1);
            ReadInt(i, "TotalForceField2", at, ref info.TotalForceField2);
            ReadInt(i, "TotalChain", at, ref info.TotalChain);
            ReadInt(i, "TotalGate", at, ref info.TotalGate);
            ReadInt(i, "TotalRock", at, ref info.TotalRock);
            ReadInt(i, "TimeLimit", at, ref info.TimeLimit);
            ReadInt(i, "Star2Score", at, ref info.Star2Score);
            ReadInt(i, "Star3Score", at, ref info.Star3Score);
        }

        if (Get(root, "Objetives", JsonValueKind.Object, "Objetives") is { } objs)
        {
            foreach (var (name, get) in ObjectiveSlots)
            {
                if (Get(objs, name, JsonValueKind.Object, "Objetives") is not { } o) continue;
                var target = get(d.Objetives);
                string at = "Objetives." + name;
                ReadInt(o, "Qtde", at, ref target.Qtde);
                ReadInt(o, "QtdeCompleted", at, ref target.QtdeCompleted);
                string sprite = target.spriteId ?? "";
                ReadString(o, "spriteId", at, ref sprite);
                target.spriteId = sprite;
            }
        }
        return d;
    }

    private static JsonElement? Get(JsonElement obj, string key, JsonValueKind kind, string at)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != kind) throw new DocumentError(at + "." + key);
        return v;
    }

    private static void ReadInt(JsonElement obj, string key, string at, ref int field)
    {
        if (Get(obj, key, JsonValueKind.Number, at) is not { } v) return;
        if (!v.TryGetInt32(out field)) throw new DocumentError(at + "." + key);
    }

    private static void ReadBool(JsonElement obj, string key, string at, ref bool field)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return;
        if (v.ValueKind == JsonValueKind.True) field = true;
        else if (v.ValueKind == JsonValueKind.False) field = false;
        else throw new DocumentError(at + "." + key);
    }

    private static void ReadString(JsonElement obj, string key, string at, ref string field)
    {
        if (Get(obj, key, JsonValueKind.String, at) is { } v) field = v.GetString() ?? "";
    }
}

public sealed partial class BoardSaveLoad
{

    /// <summary>A document of the live board: its records (shared) and every visible cell in grid order.</summary>
    public BoardSaveLoad(Board board)
    {
        Info = board.Info;
        Configuration = board.Configuration;
        Objetives = board.Objectives;
        var tabs = board.Tabs;
        for (int c = 0; c < tabs.GetLength(0); c++)
            for (int r = 0; r < tabs.GetLength(1); r++)
                if (tabs[c, r].Visible) BoardTabs.Add(new BoardTabSave(tabs[c, r]));
    }

    /// <summary>Full path of an editor level file under the data folder.</summary>
    public static string EditorFilePath(Runtime rt, int level)
        => Path.Combine(rt.Paths.DataFolder, "levels", LevelName(level) + ".txt");

    /// <summary>
    /// Loads a level into the live board: from the editor files when the editor is on, else from the shipped
    /// resources. A missing, empty or broken document is logged and leaves the board as it was.
    /// </summary>
    public static bool Load(int level)
    {
        var board = Board.board;
        if (board == null)
        {
            Runtime.Current.Log.Error("Level " + LevelName(level) + ": there is no board to load it into");
            return false;
        }
        var rt = board.Runtime;
        BoardHost.Tell(host => host.LevelLoading(level));
        byte[]? bytes;
        string source;
        // the editor's own board always works on the editor files
        if (board.EditorMode || BoardHost.Ask(host => host.LevelEditor, false))
        {
            source = EditorFilePath(rt, level);
            if (!File.Exists(source))
            {
                rt.Log.Warning("Level " + LevelName(level) + ": no editor file " + source);
                return false;
            }
            try { bytes = File.ReadAllBytes(source); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                rt.Log.Error("Level " + LevelName(level) + ": cannot read " + source + ": " + e.Message);
                return false;
            }
        }
        else
        {
            source = ResourceName(level);
            bytes = rt.Resources.LoadBytes(source);
            if (bytes == null || bytes.Length == 0)
            {
                rt.Log.Warning("Level " + LevelName(level) + ": no level resource " + source);
                return false;
            }
        }
        return LoadInto(board, bytes, source);
    }

    /// <summary>Parses a document and, when it is sound, makes it the board's level.</summary>
    public static bool LoadInto(Board board, ReadOnlySpan<byte> utf8, string source)
    {
        var faults = LevelValidator.Check(utf8, out var doc);
        if (doc == null || !LevelValidator.Loadable(faults))
        {
            board.Runtime.Log.Error("Level " + source + " refused: " + LevelValidator.Errors(faults));
            return false;
        }
        foreach (var f in faults) board.Runtime.Log.Warning("Level " + source + ": " + f);
        board.Info = doc.Info;
        board.Configuration = doc.Configuration;
        board.Objectives = doc.Objetives;
        doc.FinishLoading(board);
        if (board.EditorMode && board.Editor != null) board.Editor.RefreshAvailableTokens();
        return true;
    }

    public static bool LoadInto(Board board, string json, string source = "(text)")
        => LoadInto(board, Encoding.UTF8.GetBytes(json), source);

    /// <summary>Rebuilds the board's grid from the cell records, then its backdrop and frame.</summary>
    public void FinishLoading(Board board)
    {
        board.BuildGrid();
        var tabs = board.Tabs;
        foreach (var record in BoardTabs)
        {
            var cell = tabs[record.Coluna, record.Linha];
            if (cell.Visible || cell.Token != null)
            {
                board.Runtime.Log.Warning($"Level {Info.Level}: a second record for column {record.Coluna}, row {record.Linha} replaces the first");
                cell.Token?.Despawn();
            }
            record.Load(cell);
        }
        board.LoadBackground();
        board.CreateBorders();
    }

    /// <summary>Writes the document to the editor file of its level, replacing the old one safely.</summary>
    public bool Save(Runtime rt)
    {
        var path = EditorFilePath(rt, Info.Level);
        if (!Elementa.Engine.Platform.AtomicFile.WriteAllBytes(path, ToJsonBytes(), out var error))
        {
            rt.Log.Error("Level " + LevelName(Info.Level) + " not saved to " + path + ": " + error);
            return false;
        }
        return true;
    }
}
