using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>The editor's active tool.</summary>
public enum EditorOperation
{
    /// <summary>Paints playable cells; erasing removes them.</summary>
    CreateTab = 0,
    /// <summary>Hidden gold under a cell.</summary>
    Special1 = 1,
    /// <summary>Metal cover over a cell.</summary>
    Metal = 2,
    /// <summary>A token in a one-layer force field.</summary>
    ForceField1 = 3,
    /// <summary>A token in a two-layer force field.</summary>
    ForceField2 = 4,
    /// <summary>A chained token.</summary>
    Chain = 5,
    /// <summary>A rock.</summary>
    Stone = 6,
    /// <summary>An ice block.</summary>
    Ice = 7,
    /// <summary>The cell never becomes a spawn cell.</summary>
    NoSpawn = 8,
    /// <summary>The first fill leaves the cell empty.</summary>
    EmptyAtStart = 9,
    /// <summary>No painting effect; erasing removes the piece.</summary>
    LevelItem = 10,
    /// <summary>A gate.</summary>
    Gate = 11,
}

/// <summary>
/// The level editor: a board in editor mode painted with the mouse, the level's values and colours, its
/// objectives, and the files of the editor folder ("levels/" under the data folder). It keeps its own level
/// number; the profile's campaign level is never changed here.
/// </summary>
public partial class BoardEditor : Behaviour, IBoardEditor
{
    /// <summary>The live editor of this game, or none.</summary>
    public static BoardEditor? instance => EditorSession.Current?.Editor;

    /// <summary>The editor is open or its test play runs (the level scene then offers the way back).</summary>
    public static bool Running => EditorSession.Current?.Running ?? false;

    /// <summary>Cell side of the editor's boards.</summary>
    public const int CellSize = 44;
    /// <summary>Columns and rows of a new level, frame ring included.</summary>
    public const int NewColumns = 20, NewRows = 14;
    /// <summary>Backdrops that exist: 1 to this.</summary>
    public const int BackdropCount = 11;
    /// <summary>Steps kept for undo.</summary>
    public const int UndoDepth = 100;

    /// <summary>The current tool, initially <see cref="EditorOperation.CreateTab"/>.</summary>
    public EditorOperation ActiveOperation = EditorOperation.CreateTab;
    /// <summary>The edited board.</summary>
    public Board Board = null!;
    /// <summary>Set when a tool button was pressed, so that this press does not paint.</summary>
    public bool IgnoreClick;
    /// <summary>The cell painted last during the current drag (each cell is painted once per drag).</summary>
    public BoardTab? LastTabEdited;
    /// <summary>Not used.</summary>
    public BoardTab? LastTabFocused;
    /// <summary>Level chooser dialogs: one button per level number.</summary>
    public Dialog? formLoad, formSave;
    /// <summary>Status labels.</summary>
    public UiText? labelLevelSaved, labelLevelName, labelBackground, labelAvailableTokens, labelSize,
        labelMovimentsLimitValue, labelLevelGold, labelLevelMetal, labelLevelRock;
    /// <summary>The challenge clock's value (seconds) and the level's gold value.</summary>
    public UiText? labelTimeLimitValue, labelLevelGoldValue;
    /// <summary>Buttons shown or hidden by the editor.</summary>
    public GameObject? btNew, btNext, btPrior, btSave;
    /// <summary>Row of six colour pictures.</summary>
    public BoardEditorLevelTokens? LevelTokens;
    /// <summary>Panel of colour toggles, each named by its colour's sprite name.</summary>
    public RectTransform? AvailableTokens;
    /// <summary>The colour toggles in panel order.</summary>
    public readonly List<Toggle> TokenToggles = new();
    /// <summary>Not used.</summary>
    public string? ActiveLevelItem;
    /// <summary>The objectives dialog.</summary>
    public EditorLevelObjectives? formObjectives;
    /// <summary>The line at the bottom that explains the control under the pointer, or the last message.</summary>
    public UiText? labelHint;
    /// <summary>The other editor dialogs (import, question, check list, bot test).</summary>
    public EditorDialogs Forms = null!;

    /// <summary>Counts of the last recount over the playable area.</summary>
    public int TotalGold, TotalMetal, TotalForceField1, TotalForceField2, TotalChain, TotalGate, TotalRock, TotalTiles;

    /// <summary>The level changed since it was loaded or saved.</summary>
    public bool Dirty;

    readonly List<byte[]> _undo = new(), _redo = new();
    byte[]? _strokeBefore;
    byte[]? _clean; // the level as opened or last saved: undoing back to it leaves nothing to save
    readonly HashSet<BoardTab> _strokeCells = new();
    EditorSession _session = null!;
    string _hint = "";
    string _message = "";
    float _messageTime;

    /// <summary>The editor's own current level number; −1 for a new level.</summary>
    public int CurrentLevel
    {
        get => _session.CurrentLevel;
        private set => _session.CurrentLevel = value;
    }

    /// <summary>Steps that can be undone / redone.</summary>
    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    public override void Awake()
    {
        _session = EditorSession.Of(Runtime);
        _session.Editor = this;
        try { Directory.CreateDirectory(EditorFolder(Runtime)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error("The editor folder cannot be created: " + e.Message);
        }
        labelLevelSaved?.GameObject.SetActive(false);
    }

    /// <summary>The folder of the editor's level files.</summary>
    public static string EditorFolder(Runtime rt) => Path.Combine(rt.Paths.DataFolder, "levels");

    public override void Start()
    {
        Board.Info.TabHeight = CellSize;
        Board.Info.TabWidth = CellSize;
        if (AvailableTokens != null)
        {
            // the colour panel starts turned edge-on: out of sight until the designer asks for it
            AvailableTokens.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
            AvailableTokens.GameObject.SetActive(false);
        }
        SetAvailableTokens();
        Board.NewBoard();
        int level = CurrentLevel;
        if (level == 0) level = Math.Max(1, Main.main?.player?.SaveData.Level ?? 1);
        if (level < 1 || !LoadLevel(level)) EditorNew();
        _session.Running = true;
        _session.EndTestPlay();
        if (_session.PendingImport is { } file)
        {
            _session.PendingImport = null;
            Import(file);
        }
    }

    public override void OnDestroy()
    {
        if (_session != null && _session.Editor == this) _session.Editor = null;
    }

    // ------------------------------------------------------------------ per frame

    public override void Update()
    {
        var input = Runtime.Input;
        bool free = Dialogs.Modals.Count == 0 && !TextInput.AnyFocused;
        if (free)
        {
            if (input.GetKeyDown(Key.Left)) PriorLevel();
            else if (input.GetKeyDown(Key.Right)) NextLevel();
            bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
            if (ctrl && input.GetKeyDown(Key.Z)) Undo();
            else if (ctrl && input.GetKeyDown(Key.Y)) Redo();
            if (input.GetKeyUp(Key.I)) Forms.OpenImport();
        }
        Recount();
        Board.Objectives.SpecialToken.Qtde = TotalGold;
        UpdateLabels();
        if (free && !Main.IsInputBlocked) Paint(input);
        else if (!input.GetMouseButton(0) && !input.GetMouseButton(1)) EndStroke();
        IgnoreClick = IgnoreClick && (input.GetMouseButton(0) || input.GetMouseButton(1));
    }

    /// <summary>Counts, over the playable area, the gold, covers, traps, gates, rocks and visible cells.</summary>
    public void Recount()
    {
        TotalGold = TotalMetal = TotalForceField1 = TotalForceField2 = TotalChain = TotalGate = TotalRock = TotalTiles = 0;
        var tabs = Board.Tabs;
        int cols = tabs.GetLength(0), rows = tabs.GetLength(1);
        for (int c = 0; c <= cols - 2; c++)
            for (int r = 0; r <= rows - 2; r++)
            {
                var cell = tabs[c, r];
                if (!cell.Visible) continue;
                TotalTiles++;
                if (cell.SpecialToken > 0) TotalGold++;
                if (cell.MetalTile > 0) TotalMetal++;
                var piece = cell.Token;
                if (piece == null) continue;
                switch (piece.PresoPattern)
                {
                    case TabObstacle.ForceField1: TotalForceField1++; break;
                    case TabObstacle.ForceField2: TotalForceField2++; break;
                    case TabObstacle.Chain1:
                    case TabObstacle.Chain2: TotalChain++; break;
                }
                if (piece.Info.TipoToken == TipoToken.Gate) TotalGate++;
                else if (piece.Info.TipoToken == TipoToken.Rock) TotalRock++;
            }
        var info = Board.Info;
        info.TotalGold = TotalGold;
        info.TotalMetal = TotalMetal;
        info.TotalForceField1 = TotalForceField1;
        info.TotalForceField2 = TotalForceField2;
        info.TotalChain = TotalChain;
        info.TotalGate = TotalGate;
        info.TotalRock = TotalRock;
    }

    /// <summary>What the labels were last written from: they are written again only when one of these changes.</summary>
    (int, int, int, int, int, int, int, int, int, bool, string, bool, string, string, BoardTab?) _labelsShown;

    void UpdateLabels()
    {
        var loc = Runtime.Localization;
        var info = Board.Info;
        bool showMessage = _message != "" && Runtime.Time.UnscaledTime - _messageTime < 6f;
        var shown = (info.Background, info.MovementsLimit, info.TimeLimit, info.LevelGold, TotalTiles, TotalGold, TotalMetal,
            TotalRock, CurrentLevel, Dirty, loc.CurrentLanguage, showMessage, _hint, _message, HoveredCell());
        btPrior?.SetActive(CurrentLevel > 1);
        LevelTokens?.Show(info.AvailableTokens);
        if (shown.Equals(_labelsShown)) return;
        _labelsShown = shown;
        SetText(labelBackground, info.Background.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(labelMovimentsLimitValue, info.MovementsLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(labelTimeLimitValue, info.TimeLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(labelLevelGoldValue, info.LevelGold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(labelSize, loc.Translate("editortiles", TotalTiles));
        SetText(labelLevelGold, loc.Translate("editorcountgold", TotalGold));
        SetText(labelLevelMetal, loc.Translate("editorcountmetal", TotalMetal));
        SetText(labelLevelRock, loc.Translate("editorcountrock", TotalRock));
        string name = CurrentLevel == -1 ? loc.Translate("editornew") : loc.Translate("editorlevelname", CurrentLevel);
        SetText(labelLevelName, Dirty ? name + " *" : name);
        if (labelHint != null)
        {
            SetText(labelHint, _hint != "" ? _hint : showMessage ? _message : HoveredCell() is { } cell
                ? loc.Translate("editorcell", cell.Coluna, cell.Linha) : loc.Translate("editorhelpline"));
        }
    }

    /// <summary>The board's cell under the pointer while no dialog is open (the check list names cells the same way).</summary>
    BoardTab? HoveredCell()
    {
        var cell = BoardTab.TabFocused;
        return cell != null && cell.Board == Board && Dialogs.Modals.Count == 0 ? cell : null;
    }

    static void SetText(UiText? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }

    /// <summary>The text shown on the bottom line while the pointer is over a control ("" when none).</summary>
    public void SetHint(string text) => _hint = text ?? "";

    /// <summary>A message on the bottom line for a few seconds (save problems, import results).</summary>
    public void ShowMessage(string text)
    {
        _message = text ?? "";
        _messageTime = Runtime.Time.UnscaledTime;
        Runtime.Log.Info("Editor: " + _message);
    }

    /// <summary>The last message shown on the bottom line.</summary>
    public string LastMessage => _message;

    // ------------------------------------------------------------------ painting

    void Paint(InputState input)
    {
        bool left = input.GetMouseButton(0), right = input.GetMouseButton(1);
        if (!left && !right)
        {
            LastTabEdited = null;
            IgnoreClick = false;
            EndStroke();
            return;
        }
        if (IgnoreClick) return;
        var cell = BoardTab.TabFocused;
        if (cell == null || cell.Board != Board || !cell.CanBeEdited() || cell == LastTabEdited) return;
        LastTabEdited = cell;
        // a drag that comes back over a cell leaves it as painted (a toggle would flip it back)
        if (!_strokeCells.Add(cell)) return;
        _strokeBefore ??= Snapshot();
        if (left) PaintCell(cell, ActiveOperation);
        else EraseCell(cell, ActiveOperation);
        UpdateBoardObjectives();
    }

    /// <summary>The stroke of the last press becomes one undo step, when it changed the level.</summary>
    void EndStroke()
    {
        _strokeCells.Clear();
        if (_strokeBefore == null) return;
        var before = _strokeBefore;
        _strokeBefore = null;
        if (!before.AsSpan().SequenceEqual(Snapshot())) PushUndo(before);
    }

    /// <summary>What the tool does to a cell with the left button.</summary>
    public void PaintCell(BoardTab cell, EditorOperation op)
    {
        switch (op)
        {
            case EditorOperation.CreateTab:
                MakeVisible(cell, clearGold: true);
                RemovePiece(cell);
                break;
            case EditorOperation.Special1:
                cell.SpecialToken = cell.SpecialToken > 0 ? 0 : 1;
                cell.Configure();
                break;
            case EditorOperation.Metal:
                cell.MetalTile = cell.MetalTile > 0 ? 0 : 1;
                cell.Configure();
                break;
            case EditorOperation.ForceField1:
                MakeVisible(cell);
                PlaceTrapped(cell, TabObstacle.ForceField1);
                break;
            case EditorOperation.ForceField2:
                MakeVisible(cell);
                PlaceTrapped(cell, TabObstacle.ForceField2);
                break;
            case EditorOperation.Chain:
                MakeVisible(cell);
                PlaceTrapped(cell, TabObstacle.Chain2);
                break;
            case EditorOperation.Stone:
                MakeVisible(cell);
                Place(cell, TipoToken.Rock);
                break;
            case EditorOperation.Ice:
                MakeVisible(cell, clearGold: true);
                Place(cell, TipoToken.Ice);
                break;
            case EditorOperation.Gate:
                MakeVisible(cell);
                Place(cell, TipoToken.Gate);
                break;
            case EditorOperation.NoSpawn:
                if (cell.Visible) cell.NoSpawn = !cell.NoSpawn;
                break;
            case EditorOperation.EmptyAtStart:
                if (cell.Visible) cell.Emptyatstart = !cell.Emptyatstart;
                break;
        }
        ShowCellMarks(cell);
    }

    /// <summary>What the tool does to a cell with the right button.</summary>
    public void EraseCell(BoardTab cell, EditorOperation op)
    {
        switch (op)
        {
            case EditorOperation.CreateTab:
                if (!cell.Visible) break;
                cell.Visible = false;
                RemovePiece(cell);
                cell.SpecialToken = 0;
                cell.MetalTile = 0;
                cell.NoSpawn = false;
                cell.Emptyatstart = false;
                cell.Configure();
                Board.CreateBorders();
                break;
            case EditorOperation.Special1:
                cell.SpecialToken = 0;
                cell.Configure();
                break;
            case EditorOperation.Metal:
                cell.MetalTile = 0;
                cell.Configure();
                break;
            case EditorOperation.ForceField1:
            case EditorOperation.ForceField2:
            case EditorOperation.Chain:
                MakeVisible(cell);
                RemovePiece(cell);
                break;
            case EditorOperation.Stone:
            case EditorOperation.Ice:
            case EditorOperation.Gate:
            case EditorOperation.LevelItem:
                RemovePiece(cell);
                break;
            case EditorOperation.NoSpawn:
                if (cell.Visible) cell.NoSpawn = false;
                break;
            case EditorOperation.EmptyAtStart:
                if (cell.Visible) cell.Emptyatstart = false;
                break;
        }
        ShowCellMarks(cell);
    }

    void MakeVisible(BoardTab cell, bool clearGold = false)
    {
        if (clearGold)
        {
            cell.SpecialToken = 0;
            cell.MetalTile = 0;
            cell.Configure();
        }
        if (cell.Visible) return;
        cell.Visible = true;
        Board.CreateBorders();
    }

    static void RemovePiece(BoardTab cell) => cell.Token?.Despawn();

    static void Place(BoardTab cell, TipoToken kind)
    {
        RemovePiece(cell);
        cell.SpawnToken(false, kind);
    }

    static void PlaceTrapped(BoardTab cell, TabObstacle trap)
    {
        RemovePiece(cell);
        var token = cell.SpawnToken(false, TipoToken.Token);
        if (token != null) token.PresoPattern = trap;
    }

    /// <summary>The "E" and "NS" marks of a cell follow its flags.</summary>
    static void ShowCellMarks(BoardTab cell)
    {
        cell.labelEmptyEditor?.GameObject.SetActive(cell.Visible && cell.Emptyatstart);
        cell.labelNoSpawnEditor?.GameObject.SetActive(cell.Visible && cell.NoSpawn);
    }

    void ShowAllCellMarks()
    {
        foreach (var cell in Board.Tabs) ShowCellMarks(cell);
    }

    // ------------------------------------------------------------------ tools

    /// <summary>Tool buttons by name, in panel order.</summary>
    public static readonly (string Button, EditorOperation Operation, string Icon)[] ToolButtons =
    {
        ("btTab", EditorOperation.CreateTab, "tile1"),
        ("btSpecial1", EditorOperation.Special1, "SpriteGold"),
        ("btMetal", EditorOperation.Metal, "SpriteMetal"),
        ("btForceField1", EditorOperation.ForceField1, "ForceField1"),
        ("btForceField2", EditorOperation.ForceField2, "ForceField2"),
        ("btChain", EditorOperation.Chain, "chain2"),
        ("btStone", EditorOperation.Stone, "stone1"),
        ("btGate", EditorOperation.Gate, "gate"),
        ("btIce", EditorOperation.Ice, "ice_obs_01"),
        ("btNoSpawn", EditorOperation.NoSpawn, "tab_grid"),
        ("btEmpty", EditorOperation.EmptyAtStart, "tab_grid"),
    };

    /// <summary>Selects the tool of the pressed button (by its name); this press does not paint.</summary>
    public void SetOperation(string buttonName)
    {
        foreach (var (button, op, _) in ToolButtons)
        {
            if (button != buttonName) continue;
            ActiveOperation = op;
            IgnoreClick = true;
            return;
        }
        Runtime.Log.Warning("Editor: no tool button named " + buttonName);
    }

    // ------------------------------------------------------------------ undo

    /// <summary>The level as a document (the undo steps and the change checks compare these).</summary>
    public byte[] Snapshot() => new BoardSaveLoad(Board).ToJsonBytes();

    void PushUndo(byte[] before)
    {
        _undo.Add(before);
        if (_undo.Count > UndoDepth) _undo.RemoveAt(0);
        _redo.Clear();
        Dirty = true;
    }

    /// <summary>Runs one edit of the level's values as one undo step (nothing is kept when nothing changed).</summary>
    public void Edit(Action change)
    {
        var before = Snapshot();
        change();
        if (!before.AsSpan().SequenceEqual(Snapshot())) PushUndo(before);
    }

    /// <summary>Ctrl+Z: the level as it was before the last edit.</summary>
    public void Undo() => Step(_undo, _redo);

    /// <summary>Ctrl+Y: the edit undone last, again.</summary>
    public void Redo() => Step(_redo, _undo);

    void Step(List<byte[]> from, List<byte[]> to)
    {
        if (from.Count == 0) return;
        EndStroke();
        var target = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(Snapshot());
        int level = CurrentLevel;
        if (BoardSaveLoad.LoadInto(Board, target, "undo"))
        {
            Board.Info.Level = level;
            PositionBoard();
            ShowAllCellMarks();
            Dirty = !IsClean();
        }
    }

    /// <summary>True when the level is what was opened or last saved.</summary>
    bool IsClean() => _clean != null && _clean.AsSpan().SequenceEqual(Snapshot());

    /// <summary>Remembers the level as it is now as the one on disk (after opening, starting anew or saving).</summary>
    void MarkClean()
    {
        Recount(); // the counts kept in the document are brought up to date every frame; compare like with like
        Board.Objectives.SpecialToken.Qtde = TotalGold;
        _clean = Snapshot();
        Dirty = false;
    }

    void ClearHistory()
    {
        _undo.Clear();
        _redo.Clear();
        _strokeBefore = null;
        MarkClean();
    }
}

/// <summary>The row of six pictures of the level's colours, in the order of the level's colour list.</summary>
public class BoardEditorLevelTokens : Behaviour
{
    /// <summary>Pictures of the level's colours 1 to 6.</summary>
    public UiImage? Token1, Token2, Token3, Token4, Token5, Token6;

    /// <summary>Picture i shows colour i of the list, or is hidden when the level has fewer colours.</summary>
    public void Show(IReadOnlyList<string> colours)
    {
        var pictures = new[] { Token1, Token2, Token3, Token4, Token5, Token6 };
        for (int i = 0; i < pictures.Length; i++)
        {
            var p = pictures[i];
            if (p == null) continue;
            bool on = i < colours.Count && !string.IsNullOrEmpty(colours[i]);
            if (p.GameObject.ActiveSelf != on) p.GameObject.SetActive(on);
            if (on && p.Sprite != colours[i]) p.Sprite = colours[i];
        }
    }
}
