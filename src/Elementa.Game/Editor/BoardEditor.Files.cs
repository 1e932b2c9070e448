using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>The editor's files: loading, saving, stepping through levels, new levels, test play and import.</summary>
public partial class BoardEditor
{
    /// <summary>Where a new 20 × 14 board sits (its top-left cell is the frame's corner).</summary>
    public static readonly Vector2 BoardOrigin = new(-410, -240);

    /// <summary>Whether the editor folder holds a file for the level.</summary>
    public bool HasEditorFile(int level) => level >= 1 && File.Exists(BoardSaveLoad.EditorFilePath(Runtime, level));

    /// <summary>Whether the game ships the level.</summary>
    public bool HasShippedLevel(int level) => level >= 1 && Runtime.Resources.Exists(BoardSaveLoad.ResourceName(level));

    /// <summary>
    /// Opens a level: the editor's file when there is one, else the shipped level of that number (so any
    /// campaign level can be changed and saved). A missing or broken document leaves the board as it was.
    /// </summary>
    public bool LoadLevel(int level)
    {
        if (level < 1) return false;
        byte[]? bytes = null;
        string source;
        var path = BoardSaveLoad.EditorFilePath(Runtime, level);
        if (File.Exists(path))
        {
            source = path;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Error("Editor: cannot read " + path + ": " + e.Message);
            }
        }
        else
        {
            source = BoardSaveLoad.ResourceName(level);
            bytes = Runtime.Resources.LoadBytes(source);
        }
        if (bytes == null || bytes.Length == 0) return false;
        if (!BoardSaveLoad.LoadInto(Board, bytes, source))
        {
            ShowMessage(Runtime.Localization.Translate("editorloadfailed", level));
            return false;
        }
        Board.Info.Level = level;
        CurrentLevel = level;
        Board.Info.TabWidth = Board.Info.TabWidth > 0 ? Board.Info.TabWidth : CellSize;
        Board.Info.TabHeight = Board.Info.TabHeight > 0 ? Board.Info.TabHeight : CellSize;
        PositionBoard();
        ShowAllCellMarks();
        ClearHistory();
        btNext?.SetActive(true);
        btSave?.SetActive(true);
        btNew?.SetActive(true);
        return true;
    }

    /// <summary>Places the board so that its grid is centred where a new 20 × 14 board sits.</summary>
    public void PositionBoard()
    {
        var info = Board.Info;
        float x = BoardOrigin.X + (NewColumns - info.TotalColunas) * CellSize * 0.5f;
        float y = BoardOrigin.Y - (NewRows - info.TotalLinhas) * CellSize * 0.5f;
        var z = Board.Transform.LocalPosition.Z;
        Board.Transform.LocalPosition = new Vector3(x, y, z);
        EditorScene.FitCamera(Board);
    }

    /// <summary>Save: a new level asks for its number first; a numbered one is written at once.</summary>
    public void Save()
    {
        UpdateBoardObjectives();
        if (CurrentLevel == -1) Forms.OpenSave();
        else SaveOk();
    }

    /// <summary>Writes the level to its file in the editor folder (atomically) and says so.</summary>
    public bool SaveOk()
    {
        if (CurrentLevel < 1)
        {
            Forms.OpenSave();
            return false;
        }
        btNext?.SetActive(true);
        btSave?.SetActive(true);
        btNew?.SetActive(true);
        Recount();
        Board.Objectives.SpecialToken.Qtde = TotalGold;
        Board.Info.Level = CurrentLevel;
        UpdateBoardObjectives();
        var doc = new BoardSaveLoad(Board);
        if (!doc.Save(Runtime))
        {
            ShowMessage(Runtime.Localization.Translate("editorsavefailed", CurrentLevel));
            return false;
        }
        MarkClean();
        var text = Runtime.Localization.Translate("editorsaved", CurrentLevel);
        ShowMessage(text);
        if (labelLevelSaved != null)
        {
            labelLevelSaved.Text = text;
            var go = labelLevelSaved.GameObject;
            go.SetActive(true);
            var tr = labelLevelSaved.Transform;
            Runtime.Tweens.Kill(tr);
            tr.LocalScale = new Vector3(0, 0, 1);
            tr.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
            tr.TweenScale(new Vector3(0, 0, 1), 0.5f).SetEase(Ease.InBack).SetDelay(1.5f).OnComplete(() => go.SetActive(false));
        }
        return true;
    }

    /// <summary>Opens the save dialog to choose the level's number.</summary>
    public void SaveAs() => Forms.OpenSave();

    /// <summary>
    /// A level button of the save dialog: the level takes that number and is written. Writing over another
    /// level's existing file asks first.
    /// </summary>
    public void SaveAsLevel(int level, bool confirmed = false)
    {
        if (level < 1) return;
        if (!confirmed && level != CurrentLevel && HasEditorFile(level))
        {
            Forms.Ask(Runtime.Localization.Translate("editoroverwrite", level), "editoroverwriteyes",
                () => SaveAsLevel(level, true), null);
            return;
        }
        if (formSave != null && Dialogs.Modals.Contains(formSave)) Dialogs.CloseDialog(formSave);
        CurrentLevel = level;
        Board.Info.Level = level;
        SaveOk();
    }

    /// <summary>Opens the load dialog.</summary>
    public void Load()
    {
        btNext?.SetActive(true);
        btSave?.SetActive(true);
        btNew?.SetActive(true);
        Forms.OpenLoad();
    }

    /// <summary>A level button of the load dialog: opens that level (unsaved changes are asked about first).</summary>
    public void LoadFromDialog(int level)
    {
        if (formLoad != null && Dialogs.Modals.Contains(formLoad)) Dialogs.CloseDialog(formLoad);
        WhenSaved(() => LoadLevel(level));
    }

    /// <summary>
    /// Runs <paramref name="then"/> once the level is safe: at once when nothing changed; otherwise a numbered
    /// level is saved first and a new one asks whether to drop the changes.
    /// </summary>
    void WhenSaved(Action then)
    {
        if (!Dirty) { then(); return; }
        if (CurrentLevel >= 1)
        {
            if (SaveOk()) then();
            return;
        }
        Forms.Ask(Runtime.Localization.Translate("editorunsaved"), "editordiscard", then, null);
    }

    /// <summary>Right arrow: saves, then opens the next level that exists (the number stays when there is none).</summary>
    public void NextLevel()
    {
        int from = CurrentLevel;
        int target = from < 1 ? 1 : from + 1;
        if (!HasEditorFile(target) && !HasShippedLevel(target))
        {
            ShowMessage(Runtime.Localization.Translate("editornolevel", target));
            return;
        }
        WhenSaved(() => LoadLevel(target));
    }

    /// <summary>Left arrow: saves, then opens the level before (never below level 1).</summary>
    public void PriorLevel()
    {
        int from = CurrentLevel;
        if (from <= 1) return;
        int target = from - 1;
        if (!HasEditorFile(target) && !HasShippedLevel(target))
        {
            ShowMessage(Runtime.Localization.Translate("editornolevel", target));
            return;
        }
        WhenSaved(() => LoadLevel(target));
    }

    /// <summary>The New button: a new level, after asking about unsaved changes.</summary>
    public void NewLevel() => WhenSaved(EditorNew);

    /// <summary>Starts a new level: a 20 × 14 grid whose inner 18 × 12 cells are all playable.</summary>
    public void EditorNew()
    {
        var z = Board.Transform.LocalPosition.Z;
        Board.Transform.LocalPosition = new Vector3(BoardOrigin.X, BoardOrigin.Y, z);
        var info = Board.Info;
        info.TabHeight = CellSize;
        info.TabWidth = CellSize;
        info.TotalColunas = NewColumns;
        info.TotalLinhas = NewRows;
        // a new level keeps the values of the level before it, but never a limit the game would refuse
        if (info.MovementsLimit < LeastMoves) info.MovementsLimit = new BoardInfo().MovementsLimit;
        if (info.TimeLimit < LeastTime) info.TimeLimit = DefaultTimeLimit;
        btNext?.SetActive(false);
        btSave?.SetActive(false);
        btNew?.SetActive(false);
        Board.NewBoard();
        info.Level = -1;
        CurrentLevel = -1;
        for (int c = 0; c <= NewColumns - 2; c++)
            for (int r = 0; r <= NewRows - 2; r++)
                Board.Tabs[c, r].Visible = true;
        Board.CreateBorders();
        Board.LoadBackground();
        PositionBoard();
        ShowAllCellMarks();
        UpdateBoardObjectives();
        ClearHistory();
    }

    /// <summary>Test play: a new level is named first; a numbered one is saved and opened in the level scene.</summary>
    public void Play()
    {
        if (CurrentLevel == -1)
        {
            Forms.OpenSave();
            return;
        }
        if (!SaveOk()) return;
        // a level the game would refuse is not opened (the level scene would only send the designer back)
        if (!LevelValidator.Loadable(LevelValidator.Check(Snapshot(), out _)))
        {
            ShowMessage(Runtime.Localization.Translate("editorplayrefused"));
            Forms.OpenCheck();
            return;
        }
        _session.BeginTestPlay(CurrentLevel);
        AppScenes.Go(LevelScene.SceneName);
    }

    /// <summary>Back to the main menu, after asking about unsaved changes.</summary>
    public void Leave(bool confirmed = false)
    {
        if (Dirty && !confirmed)
        {
            Forms.Ask(Runtime.Localization.Translate("editorleaveunsaved"), "editorleave", () => Leave(true), null);
            return;
        }
        _session.Running = false;
        AppScenes.Go("mainmenu");
    }

    /// <summary>
    /// Imports a level of the older text format from a file the user chose. It becomes a new, unsaved level;
    /// a file that cannot be read or is not such a level is refused with the reason, leaving the board as it was.
    /// </summary>
    public bool Import(string file)
    {
        var loc = Runtime.Localization;
        var result = LevelImport.ReadFile(file);
        if (result.Level == null)
        {
            Runtime.Log.Warning("Editor: import of " + file + " refused: " + result.Detail);
            ShowMessage(loc.Translate("editorimportrefused", loc.Translate(result.ErrorTerm)));
            return false;
        }
        EditorNew();
        ImportFromOldThornvale(result.Level);
        Dirty = true;
        ShowMessage(loc.Translate("editorimported", Path.GetFileName(file)));
        return true;
    }

    /// <summary>Puts a parsed older-format level on the (new) board.</summary>
    public void ImportFromOldThornvale(LevelImport import)
    {
        var info = Board.Info;
        // an older level without its time keeps the new level's clock: a clock of 0 would end the level at once
        if (import.LevelTime >= LeastTime) info.TimeLimit = import.LevelTime;
        info.Background = import.BackgroundNumber;
        info.AvailableTokens = import.UsableTokens.Select(LevelImport.NewColourName).ToList();
        foreach (var t in import.Tabs)
        {
            var cell = Board.BoardTabinColunaLinha(t.Coluna - 1, t.Linha - 1);
            if (cell == null) continue;
            cell.Emptyatstart = t.EmptyAtStart;
            cell.Spawn = t.Spawn;
            cell.Visible = t.Visible;
            if (t.TokenSpecial > 0)
            {
                cell.SpecialToken = 1;
                if (t.TokenSpecial != 1) cell.MetalTile = 1;
            }
            cell.Configure();
            switch (t.TokenClassName ?? "")
            {
                case "":
                case "TBoardTokenMetal":
                    break;
                case "TBoardTokenRock": Place(cell, TipoToken.Rock); break;
                case "ForceField1": PlaceTrapped(cell, TabObstacle.ForceField1); break;
                case "ForceField2": PlaceTrapped(cell, TabObstacle.ForceField2); break;
                case "Chain": PlaceTrapped(cell, TabObstacle.Chain2); break;
                default:
                    Runtime.Log.Info("TokenClassName not Found = " + t.TokenClassName);
                    break;
            }
            // a piece only stands on a playable cell
            if (!cell.Visible) RemovePiece(cell);
        }
        Board.CreateBorders();
        Board.LoadBackground();
        LoadAvailableTokens();
        UpdateBoardObjectives();
        ShowAllCellMarks();
    }
}
