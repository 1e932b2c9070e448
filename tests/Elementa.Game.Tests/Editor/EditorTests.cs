/*
 * Drives a headless run of the game with simulated pointer and keys and checks what the level
 * editor does to the board, the level files and the profile. The tests build an EditorApp, which
 * writes a save into a temporary folder, starts the game on it and steps frames until the editor
 * can be used. Its helpers turn object names and cells into screen points; the tests then read
 * editor, board and dialog state directly, or call editor methods where no pointer path is needed.
 * Input only takes effect as frames are stepped, so actions are followed by steps, longer ones
 * where a dialog or scene must open. StepUntilDone and FakeBots serve the bot test, whose plays
 * run on other threads.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game;
using Elementa.Game.Tests.App;

namespace Elementa.Game.Tests.Editor;

/// <summary>The level editor driven like a designer would: pointer on its buttons and cells, keys.</summary>
public sealed class EditorTests
{
    /// <summary>The game opened straight into the editor for a profile at campaign level 3.</summary>
    sealed class EditorApp : IDisposable
    {
        readonly TempFolder _folder = new();
        public readonly AppHarness App;

        /// <summary>
        /// Builds the save before the game, because the harness is given the folder it lies in. The
        /// prepare callback runs between the two, so a caller can add files the game will find at
        /// its start.
        /// </summary>
        public EditorApp(int profileLevel = 3, Action<string>? prepare = null)
        {
            // One player, Ann, with the same number as current and highest unlocked level. The
            // score of 500 is compared again after a test play, to show that nothing was added to
            // it.
            File.WriteAllText(_folder.File("save.sav"), "{\"ActivePlayerIndex\":0,\"playerList\":[{\"SaveData\":{\"Name\":\"Ann\",\"Level\":"
                + profileLevel + ",\"UnlockedLevel\":" + profileLevel + ",\"Score\":500,\"NeedShowIntro\":false}}]}");
            prepare?.Invoke(_folder.Path);
            App = new AppHarness("editor", _folder.Path);
            // Gives the start a second of game time, so that a test finds a running editor when
            // the constructor returns.
            App.Host.StepSeconds(1f);
        }

        public HeadlessHost Host => App.Host;
        /// <summary>
        /// Looked up at each use, not kept, so it still answers with the current editor after a
        /// trip to another scene and back. The null check is silenced: use it only while an editor
        /// exists.
        /// </summary>
        public BoardEditor Editor => BoardEditor.instance!;
        public Game.Board Board => Editor.Board;
        public PlayerSaveData Profile => App.Main.player!.SaveData;
        /// <summary>
        /// The path where the editor saves level n, under the temporary folder. Tests use it to
        /// prove that a file was written, or that none was.
        /// </summary>
        public string LevelFile(int n) => Path.Combine(_folder.Path, "levels", BoardSaveLoad.LevelName(n) + ".txt");

        /// <summary>The screen centre of a named interface object.</summary>
        public Vector2 At(string name)
        {
            var go = Find(name) ?? throw new InvalidOperationException("no object " + name);
            return Centre(go.GetComponent<RectTransform>()!);
        }

        /// <summary>
        /// Searches by name over the whole scene, so it suits names that occur once; for names
        /// shared between dialogs use ClickIn.
        /// </summary>
        public GameObject? Find(string name) => GameObject.Find(name);

        /// <summary>
        /// Takes the middle of two opposite corners, 0 and 2, in canvas units and converts it to
        /// screen pixels, which is what the pointer calls expect.
        /// </summary>
        public static Vector2 Centre(RectTransform r)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            r.GetCanvasCorners(c);
            return Canvas.CanvasToScreen((c[0] + c[2]) * 0.5f);
        }

        /// <summary>Clicks a named button and lets a dialog finish opening.</summary>
        public void Click(string name)
        {
            Host.Click(At(name));
            Host.StepSeconds(0.8f);
        }

        /// <summary>Clicks a button inside a dialog's panel (level buttons share their names between dialogs).</summary>
        public void ClickIn(Dialog dialog, string name)
        {
            // Looks only among the buttons below this dialog; First throws if none has the name,
            // so a renamed button fails the test here and not later.
            var button = dialog.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == name);
            Host.Click(Centre(button.RectTransform));
            Host.StepSeconds(0.8f);
        }

        /// <summary>
        /// Indexes are column first, then row, both from 0.
        /// </summary>
        public Vector2 CellScreen(int col, int row) => Host.WorldToScreen(Board.Tabs[col, row].Transform.Position);

        /// <summary>A drag over cells, one frame per cell, with the given mouse button.</summary>
        public void DragCells(int button, params (int Col, int Row)[] cells)
        {
            // The pointer reaches the first cell before the button goes down, so the press itself
            // lands on it; the other cells are reached with the button held. At least one cell is
            // needed, as cells[0] is read unconditionally.
            Host.PointerMove(CellScreen(cells[0].Col, cells[0].Row));
            Host.PointerDown(button);
            foreach (var (c, r) in cells.Skip(1)) Host.PointerMove(CellScreen(c, r));
            Host.PointerUp(button);
            // One more frame after the release, so that work the editor leaves for the next frame,
            // such as recounting objectives, is done before a test looks.
            Host.Step();
        }

        /// <summary>
        /// Picks a tool with a single frame after the click; unlike Click it has no dialog to wait
        /// for.
        /// </summary>
        public void Tool(string button)
        {
            Host.Click(At(button));
            Host.Step();
        }

        public void KeyCombo(Key held, Key key)
        {
            // The held key goes down before the other key is pressed and up after it, so both are
            // down together when the shortcut is read.
            App.Runtime.Input.SetKey(held, true);
            Host.PressKey(key);
            App.Runtime.Input.SetKey(held, false);
            Host.Step();
        }

        public void Dispose()
        {
            // The game goes first, as it works on files in the folder that is removed next.
            App.Dispose();
            _folder.Dispose();
        }
    }

    [Fact]
    public void The_editor_opens_the_profiles_shipped_level_without_touching_the_profile()
    {
        using var e = new EditorApp(profileLevel: 3);
        Assert.Equal(3, e.Editor.CurrentLevel);
        Assert.Equal("Level 3", e.Editor.labelLevelName!.Text);
        // The level shown came from the shipped set: opening it must not create an editor copy,
        // which would then stand in for the shipped level in a test play.
        Assert.False(File.Exists(e.LevelFile(3)));
        Assert.True(BoardEditor.Running);
        Assert.True(e.Board.EditorMode);
    }

    [Fact]
    public void New_then_save_as_12_writes_012_in_the_editor_folder_and_says_so()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        // -1 marks a level that has no number yet; the tests below rely on it never being used as
        // a file number.
        Assert.Equal(-1, e.Editor.CurrentLevel);
        Assert.Equal("New", e.Editor.labelLevelName!.Text);
        // A new level has all cells of the 18 by 12 board, 216 in all.
        Assert.Equal(18 * 12, e.Editor.TotalTiles);

        e.Click("btSaveAs");
        Assert.Same(e.Editor.formSave, Dialogs.Top);
        e.ClickIn(e.Editor.formSave!, "12");

        Assert.True(File.Exists(e.LevelFile(12)));
        // The name that would show the -1 marker had been used as a level number when saving.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(e.LevelFile(12))!, "00-1.txt")));
        Assert.Equal("Level 12 Saved!", e.Editor.labelLevelSaved!.Text);
        Assert.Equal(12, e.Editor.CurrentLevel);
        // Saving as 12 changes the editor's level only; the campaign stays at the level the save
        // was written with.
        Assert.Equal(3, e.Profile.Level);
        var doc = BoardSaveLoad.Parse(File.ReadAllBytes(e.LevelFile(12)), out var error);
        // The parser's own message is passed on, so a file that can't be read back tells why in
        // the test report.
        Assert.True(doc != null, error);
        Assert.Equal(12, doc!.Info.Level);
        Assert.Equal(18 * 12, doc.BoardTabs.Count);
    }

    [Fact]
    public void Saving_or_playing_a_new_level_asks_for_its_number()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        // The save button is hidden while the level has no number, so the next line calls Save
        // directly to reach the same path the button would not offer.
        Assert.False(e.Editor.btSave!.ActiveSelf);
        e.Editor.Save();
        e.Host.StepSeconds(0.8f);
        Assert.Same(e.Editor.formSave, Dialogs.Top);
        e.Editor.formSave!.CloseDialog();
        e.Host.StepSeconds(0.8f);
        e.Click("btPlay");
        // Play has to save first, and without a number it opens the same dialog as Save; the scene
        // stays the editor.
        Assert.Same(e.Editor.formSave, Dialogs.Top);
        Assert.Equal("editor", e.App.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_drag_paints_each_cell_once_and_a_new_press_paints_again()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        // The gold tool toggles a cell, which is why painting twice in one stroke would be visible
        // in the result.
        e.Tool("btSpecial1");
        Assert.Equal(EditorOperation.Special1, e.Editor.ActiveOperation);

        // the drag lingers on (2,2), goes on, and comes back over it
        e.DragCells(0, (2, 2), (2, 2), (3, 2), (4, 2), (3, 2), (2, 2));
        // The stroke meets (2,2) three times and (3,2) twice. Toggling at each visit would still
        // leave 1 on (2,2) but 0 on (3,2), so the next line is the one that tells the two
        // behaviours apart.
        Assert.Equal(1, e.Board.Tabs[2, 2].SpecialToken);
        Assert.Equal(1, e.Board.Tabs[3, 2].SpecialToken);
        Assert.Equal(1, e.Board.Tabs[4, 2].SpecialToken);
        Assert.Equal(3, e.Editor.TotalGold);

        // a second press toggles the same cell back
        e.DragCells(0, (2, 2));
        Assert.Equal(0, e.Board.Tabs[2, 2].SpecialToken);
    }

    [Fact]
    public void Gold_painted_raises_the_gold_objective_at_the_next_frame_and_removing_the_cell_lowers_it()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        e.Tool("btSpecial1");
        e.DragCells(0, (5, 5), (6, 5));
        // The objective isn't set by the test: it follows the two gold cells painted, after the
        // extra frame in DragCells.
        Assert.Equal(2, e.Board.Objectives.SpecialToken.Qtde);

        e.Tool("btTab");
        // Button 1 with the cell tool removes the cell, and its gold no longer counts: 2 becomes
        // 1.
        e.DragCells(1, (5, 5));
        Assert.Equal(1, e.Board.Objectives.SpecialToken.Qtde);
    }

    [Fact]
    public void A_right_drag_with_the_cell_tool_removes_cells_and_redraws_the_frame()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        e.Tool("btTab");
        // Taken as the starting point: with all neighbours present there is no edge, so no frame
        // piece.
        Assert.Equal("", e.Board.Tabs[5, 4].Border1);
        e.DragCells(1, (5, 5), (6, 5), (7, 5));
        for (int c = 5; c <= 7; c++) Assert.False(e.Board.Tabs[c, 5].Visible);
        // 216 cells less the three removed leaves 213.
        Assert.Equal(18 * 12 - 3, e.Editor.TotalTiles);
        // the removed cells now carry frame pieces towards the cells above and below
        Assert.NotEqual("", e.Board.Tabs[6, 5].Border1);

        // painting them back closes the hole
        e.DragCells(0, (5, 5), (6, 5), (7, 5));
        // The left button with the same tool brings the cell back, and the frame piece on it must
        // vanish with the edge.
        Assert.True(e.Board.Tabs[6, 5].Visible);
        Assert.Equal("", e.Board.Tabs[6, 5].Border1);
    }

    [Fact]
    public void Pressing_a_tool_button_does_not_paint_the_cell_the_pointer_moves_onto()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        // Selects another tool first, so that finding Stone active later proves the press on
        // btStone changed it.
        e.Tool("btTab");
        var host = e.Host;
        host.PointerMove(e.At("btStone"));
        host.PointerDown();
        host.PointerMove(e.CellScreen(4, 4));
        host.PointerMove(e.CellScreen(5, 4));
        host.PointerUp();
        host.Step();
        // The release happened over cell (5,4), not over the button, so the tool is chosen by the
        // press. The cells crossed with the button held stay empty, because the stroke began on
        // the interface.
        Assert.Equal(EditorOperation.Stone, e.Editor.ActiveOperation);
        Assert.Null(e.Board.Tabs[4, 4].Token);
        Assert.Null(e.Board.Tabs[5, 4].Token);

        // the next press on the board does paint
        e.DragCells(0, (4, 4));
        Assert.Equal(TipoToken.Rock, e.Board.Tabs[4, 4].Token!.Info.TipoToken);
    }

    /// <summary>
    /// Rock, gate and ice are kinds of piece of their own; force fields and the chain are a trap
    /// around an ordinary token, so those rows expect the kind Token with a trap pattern.
    /// </summary>
    [Theory]
    [InlineData("btStone", TipoToken.Rock, TabObstacle.None)]
    [InlineData("btGate", TipoToken.Gate, TabObstacle.None)]
    [InlineData("btIce", TipoToken.Ice, TabObstacle.None)]
    [InlineData("btForceField1", TipoToken.Token, TabObstacle.ForceField1)]
    [InlineData("btForceField2", TipoToken.Token, TabObstacle.ForceField2)]
    [InlineData("btChain", TipoToken.Token, TabObstacle.Chain2)]
    public void Piece_tools_place_their_piece_on_a_removed_cell_and_erasing_takes_it_away(string tool, TipoToken kind, TabObstacle trap)
    {
        using var e = new EditorApp();
        e.Click("btNew");
        e.Tool("btTab");
        // The cell is removed beforehand, so the tool has to bring back the cell as well as place
        // its piece.
        e.DragCells(1, (8, 6));
        Assert.False(e.Board.Tabs[8, 6].Visible);

        e.Tool(tool);
        e.DragCells(0, (8, 6));
        var piece = e.Board.Tabs[8, 6].Token;
        Assert.True(e.Board.Tabs[8, 6].Visible);
        Assert.Equal(kind, piece!.Info.TipoToken);
        Assert.Equal(trap, piece.PresoPattern);

        // With a piece tool the right button takes only the piece: the cell stays visible, unlike
        // with the cell tool.
        e.DragCells(1, (8, 6));
        Assert.Null(e.Board.Tabs[8, 6].Token);
        Assert.True(e.Board.Tabs[8, 6].Visible);
    }

    [Fact]
    public void Backdrops_wrap_from_11_to_1_and_from_1_to_11()
    {
        using var e = new EditorApp();
        // Set directly to the upper end, so that one click shows the wrap; the last click checks
        // an ordinary step down, 11 to 10.
        e.Board.Info.Background = 11;
        e.Click("btBackgroundMore");
        Assert.Equal(1, e.Board.Info.Background);
        e.Click("btBackgroundLess");
        Assert.Equal(11, e.Board.Info.Background);
        e.Click("btBackgroundLess");
        Assert.Equal(10, e.Board.Info.Background);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(Key.LeftShift, 10)]
    [InlineData(Key.LeftAlt, 100)]
    public void Value_buttons_step_by_1_10_with_shift_and_100_with_alt_and_never_make_a_level_the_game_refuses(Key? held, int step)
    {
        using var e = new EditorApp();
        var info = e.Board.Info;
        info.MovementsLimit = 30;
        info.TimeLimit = 150;
        // The key is never released here, so the step size also holds for the calls that count
        // down. A null row leaves the keyboard alone and gets the step of 1.
        if (held is { } k) e.App.Runtime.Input.SetKey(k, true);
        e.Editor.MoreMovimentsLimit();
        e.Editor.MoreTimeLimit();
        Assert.Equal(30 + step, info.MovementsLimit);
        Assert.Equal(150 + step, info.TimeLimit);
        // 300 rounds are enough even at a step of 1, where the clock needs 150 to get from 151 to
        // 1. With Alt the moves go from 130 to 30 and then to 1, not to -70, so a step that
        // overshoots is held at the limit.
        for (int i = 0; i < 300; i++) { e.Editor.LessMoviments(); e.Editor.LessTimeLimit(); e.Editor.LessLevelGold(); }
        // no move or a clock of 0 would be refused by the game: the controls stop at 1; the reward may be 0
        Assert.Equal(1, info.MovementsLimit);
        Assert.Equal(1, info.TimeLimit);
        Assert.Equal(0, info.LevelGold);
        // Judges the result by the game's own validator, on the document the editor would save, so
        // the limits can't drift apart from what the game accepts.
        Assert.True(LevelValidator.Loadable(LevelValidator.Check(e.Editor.Snapshot(), out _)));
    }

    [Fact]
    public void A_level_started_from_nothing_or_imported_without_its_time_gets_a_clock_the_game_takes()
    {
        // a profile past the shipped levels: the editor starts on a new level with no values to keep
        using var e = new EditorApp(profileLevel: 999);
        Assert.Equal(-1, e.Editor.CurrentLevel);
        // There is no earlier level to take a clock from, so the default must be filled in.
        Assert.Equal(BoardEditor.DefaultTimeLimit, e.Board.Info.TimeLimit);
        Assert.True(e.Board.Info.MovementsLimit >= 1);
        Assert.True(LevelValidator.Loadable(LevelValidator.Check(e.Editor.Snapshot(), out _)));

        using var folder = new TempFolder();
        var file = folder.File("untimed.txt");
        File.WriteAllText(file, """{"FBackgroundName":"bk3","Tabs":[{"Coluna":2,"Linha":2,"Visible":true}]}""");
        // The file has no LevelTime. A distinct value is put on the board first, to show that the
        // import keeps the current clock and doesn't reset it.
        e.Board.Info.TimeLimit = 95;
        Assert.True(e.Editor.Import(file));
        Assert.Equal(95, e.Board.Info.TimeLimit);
        Assert.True(LevelValidator.Loadable(LevelValidator.Check(e.Editor.Snapshot(), out _)));
    }

    [Fact]
    public void The_help_line_names_the_cell_under_the_pointer_as_the_check_list_does()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        var hint = e.Editor.labelHint!;
        e.Host.PointerMove(e.CellScreen(11, 9));
        e.Host.Step(2);
        // The numbers are the same zero-based column and row that index the board, so a cell named
        // in the check list can be found with the pointer.
        Assert.Equal("Cell (11,9)", hint.Text);
        // a control's own hover text comes first
        e.Host.PointerMove(e.At("btMetal"));
        e.Host.Step(2);
        Assert.StartsWith("Metal:", hint.Text);
    }

    [Fact]
    public void Undo_and_redo_step_back_and_forth_through_strokes_and_values()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        // Remembered from the new level, as the test doesn't depend on what its starting value is.
        int moves = e.Board.Info.MovementsLimit;
        e.Tool("btStone");
        e.DragCells(0, (3, 3), (4, 3));
        e.Click("btMovesMore");
        // The stroke over two cells counts as one step and the click on the value as another,
        // hence 2.
        Assert.Equal(2, e.Editor.UndoCount);
        Assert.True(e.Editor.Dirty);

        e.KeyCombo(Key.LeftControl, Key.Z);
        Assert.Equal(moves, e.Board.Info.MovementsLimit);
        // Only the latest step, the value, was taken back; the stones are still there, and so the
        // level still differs from its start.
        Assert.NotNull(e.Board.Tabs[4, 3].Token);
        Assert.True(e.Editor.Dirty);

        e.KeyCombo(Key.LeftControl, Key.Z);
        // Both cells empty at once, as the whole stroke is one step.
        Assert.Null(e.Board.Tabs[3, 3].Token);
        Assert.Null(e.Board.Tabs[4, 3].Token);
        Assert.Equal(0, e.Editor.UndoCount);
        Assert.False(e.Editor.Dirty); // back to the level as it was started: nothing to save

        // Redo runs in the order the edits were made: first the stones, then the value.
        e.KeyCombo(Key.LeftControl, Key.Y);
        Assert.True(e.Editor.Dirty);
        Assert.Equal(TipoToken.Rock, e.Board.Tabs[3, 3].Token!.Info.TipoToken);
        e.KeyCombo(Key.LeftControl, Key.Y);
        Assert.Equal(moves + 1, e.Board.Info.MovementsLimit);
        Assert.Equal(-1, e.Editor.CurrentLevel);

        // a new edit drops what could be redone
        e.KeyCombo(Key.LeftControl, Key.Z);
        e.Click("btTimeMore");
        // The undo just before left the value step to be redone; the edit of the clock discards
        // it, as it belonged to another course of edits.
        Assert.Equal(0, e.Editor.RedoCount);
    }

    [Fact]
    public void Stepping_through_levels_saves_changes_keeps_the_profile_and_never_goes_below_level_1()
    {
        using var e = new EditorApp(profileLevel: 2);
        e.Click("btMovesMore");
        // Leaving level 2 with a change writes it without a question, since it already has a
        // number to be saved under.
        e.Host.PressKey(Key.Left);
        e.Host.Step();
        Assert.True(File.Exists(e.LevelFile(2)));      // the changed level was saved first
        Assert.Equal(1, e.Editor.CurrentLevel);
        // At level 1 the button for the level before is hidden, and the key pressed next must do
        // nothing either.
        Assert.False(e.Editor.btPrior!.ActiveSelf);
        e.Host.PressKey(Key.Left);
        Assert.Equal(1, e.Editor.CurrentLevel);
        Assert.False(File.Exists(e.LevelFile(1)));      // nothing changed, nothing written
        e.Host.PressKey(Key.Right);
        // Two presses go from 1 over 2 to 3, while the profile keeps level 2: stepping in the
        // editor isn't progress in the campaign.
        e.Host.PressKey(Key.Right);
        Assert.Equal(3, e.Editor.CurrentLevel);
        Assert.Equal(2, e.Profile.Level);
    }

    [Fact]
    public void Next_on_a_new_level_with_changes_asks_and_never_writes_a_file_numbered_minus_one()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        e.Tool("btStone");
        e.DragCells(0, (3, 3));
        e.Host.PressKey(Key.Right);
        e.Host.StepSeconds(0.8f);
        Assert.True(e.Editor.Forms.Asking);
        // Refusing leaves the editor on the unnumbered level with its changes.
        e.Editor.Forms.Answer(false);
        Assert.Equal(-1, e.Editor.CurrentLevel);
        // GetFiles throws if the folder is missing, so this line needs the levels folder to exist,
        // and to be empty.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(e.LevelFile(1))!));
    }

    [Fact]
    public void Save_as_over_another_levels_file_asks_first()
    {
        using var e = new EditorApp();
        // No file 20 exists yet, so this save goes through without a question and gives the file
        // to be protected.
        e.Editor.SaveAsLevel(20);
        e.Host.StepSeconds(0.8f);
        var before = File.ReadAllText(e.LevelFile(20));
        // Another level is loaded, so that an overwrite changes the content and can be told from a
        // save that didn't happen.
        e.Editor.LoadLevel(4);
        e.Click("btSaveAs");
        e.ClickIn(e.Editor.formSave!, "20");
        Assert.True(e.Editor.Forms.Asking);
        e.Editor.Forms.Answer(false);
        e.Host.StepSeconds(0.8f);
        Assert.Equal(before, File.ReadAllText(e.LevelFile(20)));
        Assert.Equal(4, e.Editor.CurrentLevel);

        // The save dialog is still open after the refusal, so the same button is clicked again
        // without opening it anew.
        e.ClickIn(e.Editor.formSave!, "20");
        e.Editor.Forms.Answer(true);
        Assert.Equal(20, e.Editor.CurrentLevel);
        Assert.NotEqual(before, File.ReadAllText(e.LevelFile(20)));
    }

    [Fact]
    public void Leaving_with_unsaved_changes_asks_first()
    {
        using var e = new EditorApp();
        e.Click("btTimeMore");
        e.Click("btBack");
        Assert.True(e.Editor.Forms.Asking);
        e.Editor.Forms.Answer(false);
        // Waits long enough for a wrong scene change to have shown itself.
        e.Host.StepSeconds(1f);
        Assert.Equal("editor", e.App.Runtime.Scenes.ActiveScene.Name);

        e.Click("btBack");
        e.Editor.Forms.Answer(true);
        // Leaving loads another scene over several frames; the scene name and the Running flag are
        // only read once that has ended.
        Assert.True(e.App.WaitForLoad());
        Assert.Equal("mainmenu", e.App.Runtime.Scenes.ActiveScene.Name);
        Assert.False(BoardEditor.Running);
    }

    [Fact]
    public void Colour_toggles_set_the_levels_colours_and_the_colour_objectives()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        // the panel starts turned away and turns to face the designer on the button
        Assert.False(e.Editor.ColoursShown);
        e.Click("btShowColours");
        Assert.True(e.Editor.ColoursShown);
        var toggles = e.Editor.TokenToggles;
        foreach (var t in toggles) t.IsOn = false;   // the last one stays on: a level needs a colour
        // Switching all toggles off in turn leaves one: the last colour can't be removed.
        Assert.Single(e.Board.Info.AvailableTokens);
        // Switched on in the order 7, 3 on purpose: the list must come out in panel order, with
        // token03 before token07.
        toggles[6].IsOn = true;
        toggles[2].IsOn = true;
        var list = e.Board.Info.AvailableTokens;
        Assert.Equal(toggles.Where(t => t.IsOn).Select(t => t.GameObject.Name), list);   // panel order
        Assert.Contains("token03", list);
        Assert.Contains("token07", list);
        // At most the colour left over plus the two switched on; it is fewer if the one left over
        // was one of them.
        Assert.True(list.Count <= 3);
        // Colour objectives follow the list by position: the first colour fills Token1, and with
        // three colours or fewer Token5 has none and is empty.
        Assert.Equal(e.Board.Info.AvailableTokens[0], e.Board.Objectives.Token1.spriteId);
        Assert.Equal("", e.Board.Objectives.Token5.spriteId);

        e.Editor.ShuffleTokens();
        // A shuffle chooses five different colours and must bring toggles, list and objectives
        // into line, up to the fifth objective that was empty before.
        Assert.Equal(5, e.Board.Info.AvailableTokens.Distinct().Count());
        Assert.Equal(5, toggles.Count(t => t.IsOn));
        Assert.Equal(e.Board.Info.AvailableTokens[4], e.Board.Objectives.Token5.spriteId);
        e.Click("btShowColours");
        Assert.False(e.Editor.ColoursShown);
    }

    [Fact]
    public void The_objectives_dialog_shows_the_counts_and_its_buttons_change_them()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        e.Click("btObjectives");
        var form = e.Editor.formObjectives!;
        Assert.Same(form.Dialog, Dialogs.Top);
        var rock = form.Objectives.First(o => o.Name == "Rock");
        var rockItem = rock.GetComponent<EditorBoardObjective>()!;
        // Each item has its own btPlus, so the button is searched below the rock item and not by
        // name in the scene.
        Host(e).Click(EditorApp.Centre(rock.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "btPlus").RectTransform));
        Host(e).Step();
        Assert.Equal(1, e.Board.Objectives.Rock.Qtde);
        Assert.Equal("x 1", rockItem.label!.Text);
        // colour items exist only for the level's colours
        var colours = form.Objectives.Count(o => o.Name.StartsWith("Token", StringComparison.Ordinal) && o.Transform.LocalScale.X > 0);
        // An item counts as shown by its scale, not by its presence. There are five colour
        // objectives at most, so a level with more colours still shows five.
        Assert.Equal(Math.Min(5, e.Board.Info.AvailableTokens.Count), colours);
    }

    static HeadlessHost Host(EditorApp e) => e.Host;

    [Fact]
    public void A_test_play_reads_the_editors_file_and_the_way_back_leaves_the_profile_untouched()
    {
        using var e = new EditorApp(profileLevel: 3);
        var app = e.App;
        // level 3 changed in the editor: a single playable column of 12 cells
        e.Tool("btTab");
        // Starts from a full board, then erases the cells outside one column by calling the editor
        // directly, which spares a drag over 204 cells.
        e.Editor.EditorNew();
        foreach (var cell in e.Board.Tabs)
            if (cell.Coluna != 5) e.Editor.EraseCell(cell, EditorOperation.CreateTab);
        // The level is unnumbered after EditorNew; confirmed skips the question about replacing a
        // file.
        e.Editor.SaveAsLevel(3, confirmed: true);
        e.Click("btPlay");
        Assert.True(app.WaitForLoad());
        Assert.Equal("level", app.Runtime.Scenes.ActiveScene.Name);
        var board = Game.Board.board!;
        // Twelve visible cells, one column, can only come from the file just saved, so this shows
        // which level was read.
        Assert.Equal(12, board.Tabs.Cast<BoardTab>().Count(c => c.Visible));
        var back = Level.instance!.btBackToEditor!;
        Assert.True(back.ActiveSelf);

        // winning the test play returns to the editor and records nothing
        app.Host.StepSeconds(3f);
        // The flag is on during the test play and is what sets it apart from a campaign play; it
        // must be off again once the editor is back.
        Assert.True(GameContext.Current.Host.LevelEditor);
        // Calls the step that follows a win directly, so the level doesn't have to be played.
        Level.LevelAdvance();
        app.Host.StepSeconds(1f);
        Assert.Equal("editor", app.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(3, e.Editor.CurrentLevel);
        Assert.Equal(3, e.Profile.Level);
        Assert.Equal(3, e.Profile.UnlockedLevel);
        Assert.Equal(500f, e.Profile.Score);
        // Level 3 may have an entry in the profile, but not one marked as played or completed.
        Assert.DoesNotContain(e.Profile.Levels, l => l.Level == 3 && (l.Played || l.Completed));
        Assert.False(GameContext.Current.Host.LevelEditor);

        // a campaign play after leaving the editor reads the shipped level again and records progress
        e.Editor.Leave(true);
        Assert.True(app.WaitForLoad());
        // Both switches are off after leaving, so nothing of the editor carries over into a normal
        // play.
        Assert.False(BoardEditor.Running);
        Assert.False(GameContext.Current.Host.LevelEditor);
    }

    [Fact]
    public void Play_on_a_level_the_game_refuses_saves_it_and_shows_its_errors_instead_of_opening_it()
    {
        using var e = new EditorApp(profileLevel: 2);
        e.Board.Info.TimeLimit = 0;   // as an older file or a hand edit may leave it
        e.Click("btPlay");
        e.Host.StepSeconds(1f);
        Assert.Equal("editor", e.App.Runtime.Scenes.ActiveScene.Name);
        // The save comes before the check, so the designer's work is on disk even though the level
        // isn't opened.
        Assert.True(File.Exists(e.LevelFile(2)));
        var forms = e.Editor.Forms;
        Assert.Same(forms.CheckDialog, Dialogs.Top);
        // The error that stops the play is the first line of the list.
        Assert.Contains("time limit", forms.CheckLines[0].Text);
        Assert.StartsWith("Saved, but not played", e.Editor.LastMessage);
        Assert.Equal(2, e.Profile.Level);
    }

    [Fact]
    public void The_back_button_of_a_test_play_returns_to_the_editor()
    {
        using var e = new EditorApp(profileLevel: 2);
        e.Click("btPlay");
        Assert.True(e.App.WaitForLoad());
        e.Host.StepSeconds(2f);
        var back = Level.instance!.btBackToEditor!;
        // the developer key D hides and shows the way back (developer keys need their switch, in every build)
        e.App.Main.MainConfig.CheatMode = true;
        // D works as a toggle: the first press hides the button, the second brings it back, which
        // the click below needs.
        e.Host.PressKey(Key.D);
        Assert.False(back.ActiveSelf);
        e.Host.PressKey(Key.D);
        Assert.True(back.ActiveSelf);
        e.Host.Click(EditorApp.Centre(back.GetComponent<RectTransform>()!));
        Assert.True(e.App.WaitForLoad());
        Assert.Equal("editor", e.App.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(2, e.Editor.CurrentLevel);
        Assert.Equal(2, e.Profile.Level);
    }

    // ------------------------------------------------------------------ import

    const string OldLevel = """
        {"FBackgroundName":"bk7","LevelTime":240,"UsableTokens":["token1","token3","token6","token8"],
         "Tabs":[
          {"Coluna":2,"Linha":2,"Visible":true,"Spawn":true,"EmptyAtStart":false,"TokenSpecial":0,"TokenClassName":""},
          {"Coluna":3,"Linha":2,"Visible":true,"Spawn":false,"EmptyAtStart":true,"TokenSpecial":1,"TokenClassName":"TBoardTokenRock"},
          {"Coluna":4,"Linha":2,"Visible":true,"TokenSpecial":2,"TokenClassName":"ForceField2"},
          {"Coluna":5,"Linha":2,"Visible":true,"TokenClassName":"Chain"},
          {"Coluna":6,"Linha":2,"Visible":false,"TokenClassName":"Spider"}
         ]}
        """;

    /// <summary>
    /// Older files count columns and rows from 1, so Coluna 2, Linha 2 arrives at Tabs[1, 1]. Names
    /// are brought to the present form, as token1 to token01 and bk7 to backdrop 7.
    /// </summary>
    [Fact]
    public void A_hand_written_older_level_is_imported_as_a_new_level()
    {
        using var folder = new TempFolder();
        var file = folder.File("old level.txt");
        File.WriteAllText(file, OldLevel);
        using var e = new EditorApp();
        e.Click("btImport");
        Assert.Same(e.Editor.Forms.Import, Dialogs.Top);
        // Typed without clicking the field first, so the path field must take the keys as soon as
        // the dialog is open.
        e.Host.TypeText(file);
        // The editor's button and the one in the dialog are both named btImport, so this one is
        // looked for inside the dialog.
        e.ClickIn(e.Editor.Forms.Import, "btImport");

        var board = e.Board;
        Assert.Equal(-1, e.Editor.CurrentLevel);
        Assert.True(e.Editor.Dirty);
        Assert.Equal(240, board.Info.TimeLimit);
        Assert.Equal(7, board.Info.Background);
        Assert.Equal(new[] { "token01", "token03", "token06", "token08" }, board.Info.AvailableTokens);
        Assert.True(board.Tabs[1, 1].Spawn);
        var rock = board.Tabs[2, 1];
        Assert.True(rock.Emptyatstart);
        // TokenSpecial holds two things in one number: 1 is gold without a cover, giving (1, 0),
        // and 2 is gold under a metal tile, giving (1, 1).
        Assert.Equal((1, 0), (rock.SpecialToken, rock.MetalTile));
        Assert.Equal(TipoToken.Rock, rock.Token!.Info.TipoToken);
        Assert.Equal((1, 1), (board.Tabs[3, 1].SpecialToken, board.Tabs[3, 1].MetalTile));
        Assert.Equal(TabObstacle.ForceField2, board.Tabs[3, 1].Token!.PresoPattern);
        Assert.Equal(TabObstacle.Chain2, board.Tabs[4, 1].Token!.PresoPattern);
        Assert.False(board.Tabs[5, 1].Visible);
        // An unknown piece name is only logged; it doesn't stop the import of the rest of the
        // level.
        Assert.True(e.App.Log.Contains("TokenClassName not Found = Spider"));
        Assert.NotEqual(Dialogs.Top, e.Editor.Forms.Import);
    }

    /// <summary>
    /// The rows are, in order: no file, text that isn't JSON, a column beyond the 18, an unknown
    /// colour, a backdrop beyond 11, and a time that isn't a number. One bad value refuses the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData(null, "there is no such file.")]
    [InlineData("this is not JSON", "the file is not a level of the older format")]
    [InlineData("""{"Tabs":[{"Coluna":30,"Linha":2,"Visible":true}]}""", "the file is not a level of the older format")]
    [InlineData("""{"UsableTokens":["token9"]}""", "the file is not a level of the older format")]
    [InlineData("""{"FBackgroundName":"bk12"}""", "the file is not a level of the older format")]
    [InlineData("""{"LevelTime":"soon"}""", "the file is not a level of the older format")]
    public void A_bad_file_is_refused_with_a_clear_message_and_the_board_stays(string? text, string reason)
    {
        using var folder = new TempFolder();
        var file = folder.File("bad.txt");
        if (text != null) File.WriteAllText(file, text);
        using var e = new EditorApp();
        // Counted before the attempt, to show afterwards that a refused file left the board as it
        // was.
        int tiles = e.Editor.TotalTiles;
        e.Editor.Forms.OpenImport();
        e.Host.StepSeconds(0.8f);
        e.Editor.Forms.ImportPath.Text = file;
        e.Editor.Forms.RunImport();
        e.Host.Step();
        Assert.StartsWith("Not imported: " + reason, e.Editor.Forms.ImportMessage.Text);
        // The dialog stays open with the message, so the path can be corrected.
        Assert.Same(e.Editor.Forms.Import, Dialogs.Top);
        Assert.Equal(3, e.Editor.CurrentLevel);
        Assert.Equal(tiles, e.Editor.TotalTiles);
    }

    [Fact]
    public void The_import_option_of_the_command_line_opens_the_editor_on_the_imported_level()
    {
        using var folder = new TempFolder();
        var file = folder.File("7.txt");
        File.WriteAllText(file, OldLevel);
        using var data = new TempFolder();
        // Started without a scene, so that the editor is opened by the scene name StartScene
        // returns.
        var app = new AppHarness(null, data.Path, beforeStart: rt => { });
        using (app)
        {
            // the host hands the parsed option to the start
            var first = GameApp.StartScene(importFile: file);
            Assert.Equal("editor", first);
            app.Runtime.Scenes.Load(first);
            app.Host.StepSeconds(1f);
            Assert.Equal(7, BoardEditor.instance!.Board.Info.Background);
            // The file is called 7.txt, yet the level has no number: an import never takes one
            // from the file name.
            Assert.Equal(-1, BoardEditor.instance.CurrentLevel);
        }
    }

    // ------------------------------------------------------------------ check

    [Fact]
    public void Check_on_a_broken_level_lists_each_fault_with_its_cell()
    {
        using var e = new EditorApp();
        e.Click("btNew");
        // a no-spawn cell sealed in by removed cells, a cover with no gold, no objective
        e.Tool("btTab");
        // Rows 3 and 4 together leave (5,4) without a neighbour on its row or the row before it,
        // so no spawn cell can feed it.
        e.DragCells(1, (4, 3), (5, 3), (6, 3));
        e.DragCells(1, (4, 4));
        e.DragCells(1, (6, 4));
        e.Tool("btNoSpawn");
        e.DragCells(0, (5, 4));
        e.Tool("btMetal");
        e.DragCells(0, (10, 8));
        e.Click("btCheck");
        var forms = e.Editor.Forms;
        Assert.Same(forms.CheckDialog, Dialogs.Top);
        var lines = forms.CheckLines.Select(l => l.Text).ToList();
        // The count in the heading must match the lines listed, one for each fault.
        Assert.Equal(lines.Count + " faults found:", forms.CheckSummary.Text);
        Assert.Contains(lines, l => l.Contains("cell (10,8)") && l.Contains("metal cover"));
        Assert.Contains(lines, l => l.Contains("no objective"));
        Assert.Contains(lines, l => l.Contains("cell (5,4)") && l.Contains("spawn cell"));

        // an error the game would refuse comes first
        forms.CheckDialog.CloseDialog();
        e.Host.StepSeconds(0.8f);
        // Written straight to the board, since the editor's own buttons stop at 1.
        e.Board.Info.TimeLimit = 0;
        e.Click("btCheck");
        Assert.StartsWith("  Error: ", forms.CheckLines[0].Text);
        Assert.Contains("time limit", forms.CheckLines[0].Text);

        // the same check as the Lab's: the same faults for the same document
        var lab = Automation.LevelCheck.Check(e.Editor.Snapshot()).Select(f => f.ToString()).OrderBy(x => x);
        // Compared as sorted text, so the order may differ between the two, but not the faults or
        // how often each occurs.
        Assert.Equal(lab, EditorCheck.Run(e.Editor.Snapshot()).Select(f => f.ToString()).OrderBy(x => x));
    }

    // ------------------------------------------------------------------ bot test

    /// <summary>Steps the editor until the background plays are over: bounded by real time, since the plays run on
    /// worker threads that a busy machine may start late (a count of game frames would race them).</summary>
    static bool StepUntilDone(HeadlessHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the clock, so plays that have ended count as done even if
        // the last step was slow. False means the minute ran out.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 60) return false;
            host.Step();
            // Gives up the processor for a moment, so the loop doesn't hold back the worker
            // threads it waits for.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Stands in for the real bots with results that depend only on bot and seed, so the rates come
    /// out the same whatever order the threads run in. The gate lets a test hold all plays at their
    /// start.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A test double living as long as its test.")]
    sealed class FakeBots : ILevelBotRunner
    {
        /// <summary>
        /// Closed at first. Once set it lets through every waiting and later play until it is
        /// reset.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(false);
        public int Calls;
        public IReadOnlyList<string> Bots => new[] { "goal", "random" };

        public BotPlay Play(byte[] level, string bot, int seed, CancellationToken cancel)
        {
            // Throws when the play is cancelled, so a cancelled play never reaches the counter.
            Gate.Wait(cancel);
            // Plays may run at the same time on several threads, where a plain increment could
            // lose counts.
            Interlocked.Increment(ref Calls);
            // Over eight seeds in a row, two are multiples of 4, so the goal bot wins 6 (75%), and
            // four are even, so the random bot wins 4 (50%).
            return bot == "goal" ? new BotPlay(seed % 4 != 0, 5) : new BotPlay(seed % 2 == 0, 1);
        }
    }

    [Fact]
    public void The_bot_test_plays_in_the_background_with_progress_and_shows_win_rates_and_moves_left()
    {
        using var e = new EditorApp();
        var test = e.Editor.Forms.BotTest;
        var bots = new FakeBots();
        test.Runner = bots;
        test.PlaysPerBot = 8;
        e.Click("btBotTest");
        Assert.True(test.Busy);
        // the editor keeps running while the plays wait
        e.Host.Step(5);
        Assert.True(test.Busy);
        // Two bots with eight plays each make 16, and none can have ended while the gate is
        // closed.
        Assert.Equal("Playing... 0 of 16 plays", test.ProgressLabel!.Text);
        bots.Gate.Set();
        Assert.True(StepUntilDone(e.Host, () => !test.Busy));
        Assert.Equal(16, bots.Calls);
        Assert.Equal(new[] { 6, 4 }, test.LastResult!.Select(r => r.Wins).ToArray());
        Assert.Contains("Goal bot: wins 75% of 8 plays, 5.0 moves left", test.Results!.Text);
        Assert.Contains("Random bot: wins 50% of 8 plays, 1.0 moves left", test.Results.Text);
        Assert.Equal(1f, test.ProgressFill!.FillAmount);

        // a level the game refuses is not played at all
        test.Close();
        e.Host.StepSeconds(0.8f);
        e.Board.Info.TimeLimit = 0;
        // The gate is still open from the first run, so a play started by mistake would go through
        // and be counted.
        bots.Calls = 0;
        e.Click("btBotTest");
        Assert.False(test.Busy);
        Assert.Equal(0, bots.Calls);
        Assert.StartsWith("The game would refuse this level", test.ProgressLabel.Text);
        Assert.Contains("Error: ", test.Results.Text);
        Assert.Contains("time limit", test.Results.Text);
        // The parent of the fill is the whole progress bar, which is hidden when there is nothing
        // to play.
        Assert.False(test.ProgressFill.Transform.Parent!.GameObject.ActiveSelf);

        // mended, the level is played again
        test.Close();
        e.Host.StepSeconds(0.8f);
        e.Board.Info.TimeLimit = 120;
        // Closed again before the click; otherwise the plays might be over before Busy is looked
        // at.
        bots.Gate.Reset();
        e.Click("btBotTest");
        Assert.True(test.Busy);
        Assert.True(test.ProgressFill.Transform.Parent!.GameObject.ActiveSelf);
        bots.Gate.Set();
        Assert.True(StepUntilDone(e.Host, () => !test.Busy));
        Assert.Equal(16, bots.Calls);
    }

    [Fact]
    public void The_games_bots_play_an_editor_level_on_their_own_thread()
    {
        using var e = new EditorApp();
        e.Editor.LoadLevel(1);
        // The bot gets the level as bytes, taken on the editor's thread, and so shares no board
        // with it.
        var level = e.Editor.Snapshot();
        var board = e.Board;
        var runner = new GameBotRunner();
        BotPlay play = default;
        var thread = new Thread(() => play = runner.Play(level, "goal", 1, CancellationToken.None));
        thread.Start();
        // Join waits for the end of the thread, so its result can be read without a lock; the
        // limit turns a hanging play into a failed test.
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)));
        Assert.True(play.Won);
        Assert.True(play.MovesLeft >= 0);
        // the editor's own game was left alone
        Assert.Same(board, GameContext.Of(e.App.Runtime).Board);
        // The play needs a game of its own on its thread; this thread must still see the editor's
        // runtime as the current one.
        Assert.Same(e.App.Runtime, Runtime.Current);
    }
}
