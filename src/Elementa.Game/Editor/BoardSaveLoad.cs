using System.Text;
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

    /// <summary>
    /// The document as compact UTF-8 JSON (no byte-order mark), every key written in field order, through the
    /// same record serialiser as the save file (<see cref="RecordJson"/>).
    /// </summary>
    public byte[] ToJsonBytes() => RecordJson.WriteUtf8(this);

    public string ToJson() => Encoding.UTF8.GetString(ToJsonBytes());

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

    /// <summary>
    /// The record of a JSON object, by key name (<see cref="RecordJson.ReadStrict"/>): missing and null keys
    /// keep the records' defaults; throws <see cref="DocumentError"/> on a value of the wrong type.
    /// </summary>
    internal static BoardSaveLoad Read(JsonElement root)
    {
        var d = new BoardSaveLoad();
        try { RecordJson.ReadStrict(d, root); }
        catch (RecordJsonException e) { throw new DocumentError(e.Path); }
        return d;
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
        BoardHost.Tell(level, static (host, l) => host.LevelLoading(l));
        // the editor's own board always works on the editor files
        var plays = GameContext.Of(rt).Plays;
        string source = "replay", why = "";
        // a replay plays the document it recorded, whatever the level's file says now
        var replayed = plays?.ReplayDocument();
        var bytes = replayed
                    ?? ReadLevelBytes(rt, level, board.EditorMode || BoardHost.Ask(host => host.LevelEditor, false), out source, out why);
        if (bytes == null)
        {
            rt.Log.Warning("Level " + LevelName(level) + ": " + why);
            return false;
        }
        plays?.DocumentRead(bytes);
        bool loaded = LoadInto(board, bytes, source);
        if (!loaded && replayed != null) plays!.ReplayRefused = true;
        return loaded;
    }

    /// <summary>
    /// The bytes of a level document: the editor file under the data folder or the shipped resource. Null with
    /// the reason when there is none, it is empty or it cannot be read.
    /// </summary>
    public static byte[]? ReadLevelBytes(Runtime rt, int level, bool editorFiles, out string source, out string why)
    {
        why = "";
        if (editorFiles)
        {
            source = EditorFilePath(rt, level);
            if (!File.Exists(source))
            {
                why = "no editor file " + source;
                return null;
            }
            try { return File.ReadAllBytes(source); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                why = "cannot read " + source + ": " + e.Message;
                return null;
            }
        }
        source = ResourceName(level);
        var bytes = rt.Resources.LoadBytes(source);
        if (bytes == null || bytes.Length == 0)
        {
            why = "no level resource " + source;
            return null;
        }
        return bytes;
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
