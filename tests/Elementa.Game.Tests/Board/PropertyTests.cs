/*
 * Feeds random inputs to the level, save and board code and checks a rule that must hold for each.
 * The generators draw plain numbers and flags, and helpers such as Build, MakeSave, Grid and
 * Drawing turn them into documents, saves or boards. The verdicts come from small independent
 * checks here (BruteForce, HasLine, PictureHasLine, FeedableHole) that scan the result directly. A
 * property fails when its lambda returns false or throws. Tests that write files or run a board
 * pass threads: 1, since their cases share a folder or static hooks.
 */
using System.Text;
using CsCheck;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Game;
using Elementa.Game.Tests.Play;

namespace Elementa.Game.Tests.Board;

/// <summary>
/// Properties over generated inputs (CsCheck: each failure is shrunk to a small case and printed with its seed):
/// documents and saves round-trip byte for byte, the loaders never throw on a mutated file, a filled board holds
/// no line of three once re-rolled, gravity keeps every token and leaves no hole it could still fill, the hint
/// search agrees with trying every exchange, and a reshuffle keeps the colours and leaves a move and no line.
/// </summary>
public class PropertyTests
{
    static readonly string[] Colours = { "token01", "token02", "token03", "token04", "token05", "token06", "token07", "token08" };

    /// <summary>A level document the validator takes: grid, cells with their flags and pieces, colours, limits.</summary>
    static readonly Gen<BoardSaveLoad> GenLevel =
        from cols in Gen.Int[3, LevelValidator.MaxColumns]
        from rows in Gen.Int[3, LevelValidator.MaxRows]
        from colourCount in Gen.Int[3, 8]
        from cells in Gen.Select(Gen.Bool, Gen.Bool, Gen.Int[0, 4], Gen.Int[0, 4], Gen.Int[0, 2], Gen.Bool)
            .Array[(cols - 2) * (rows - 2)]
        from keep in Gen.Bool.Array[(cols - 2) * (rows - 2)]
        from moves in Gen.Int[1, 99]
        from time in Gen.Int[61, 600]
        from background in Gen.Int[1, 11]
        select Build(cols, rows, colourCount, cells, keep, moves, time, background);

    /// <summary>
    /// Only the inner cells are described: columns 1 to cols - 2 and rows 1 to rows - 2, which is
    /// why the generated arrays hold (cols - 2) * (rows - 2) entries. A 3 × 3 grid thus has one
    /// cell.
    /// </summary>
    static BoardSaveLoad Build(int cols, int rows, int colourCount, (bool, bool, int, int, int, bool)[] cells, bool[] keep,
        int moves, int time, int background)
    {
        var d = new BoardSaveLoad();
        d.Info.AvailableTokens = Colours.Take(colourCount).ToList();
        d.Info.TotalColunas = cols;
        d.Info.TotalLinhas = rows;
        d.Info.TabWidth = d.Info.TabHeight = LevelValidator.CellSize;
        d.Info.MovementsLimit = moves;
        d.Info.TimeLimit = time;
        d.Info.Background = background;
        // The index runs on across both loops, column by column, and is raised in the loop header,
        // so a skipped cell still uses up its entry.
        int i = 0, gold = 0;
        for (int c = 1; c <= cols - 2; c++)
            for (int r = 1; r <= rows - 2; r++, i++)
            {
                // The first cell is kept whatever its flag says, so a document never ends up
                // without cells.
                if (!keep[i] && d.BoardTabs.Count > 0) continue;
                var (empty, noSpawn, kind, trap, special, cover) = cells[i];
                var t = new BoardTabSave { Coluna = c, Linha = r, EmptyAtStart = empty, NoSpawn = noSpawn, TipoToken = (TipoToken)kind };
                // a fixed piece never carries a trap, and a cover lies over gold
                t.PresoPattern = kind is >= 2 ? TabObstacle.None : (TabObstacle)trap;
                // Only kind 1 names a colour. Taking the index modulo colourCount keeps it among
                // the available tokens: at column 1, row 1 with three colours, 2 % 3 picks
                // "token03".
                t.Token = kind == 1 ? Colours[(c + r) % colourCount] : "";
                // The three drawn values become two fields: 0 is no gold, 1 is bare gold, and 2 is
                // gold that gets a cover if the flag is set. A cover without gold cannot arise.
                t.TokenSpecial = special == 2 ? 1 : special;
                t.TokenSpecial2 = special == 2 && cover ? 1 : 0;
                if (t.TokenSpecial > 0) gold++;
                d.BoardTabs.Add(t);
            }
        // The objective asks for exactly as many gold pieces as were placed, so the level never
        // demands more than it holds.
        d.Objetives.SpecialToken.Qtde = gold;
        d.Objetives.SpecialToken.spriteId = "gold";
        d.Objetives.Token1.Qtde = 10;
        // The first colour is in AvailableTokens for every colourCount, so this objective always
        // names a colour the level has.
        d.Objetives.Token1.spriteId = Colours[0];
        return d;
    }

    [Fact]
    public void A_level_document_round_trips_byte_for_byte()
    {
        GenLevel.Sample(d =>
        {
            var bytes = d.ToJsonBytes();
            var parsed = BoardSaveLoad.Parse(bytes, out var error);
            // Comparing the bytes written again, rather than the fields, also catches a value that
            // is read but written differently. The null test has to come first, or a refused
            // document would throw instead of returning false.
            return parsed != null && parsed.ToJsonBytes().AsSpan().SequenceEqual(bytes) && error.Length == 0;
        }, iter: 300);
    }

    /// <summary>
    /// Volumes are drawn as whole percents and divided by 100 later. Up to five profiles are made,
    /// and both none at all and profiles without any stars are valid cases.
    /// </summary>
    static readonly Gen<SaveData> GenSave =
        from profiles in Gen.Select(
                Gen.String[Gen.Char.AlphaNumeric, 1, SaveLimits.MaxNameLength], Gen.Int[1, SaveLimits.MaxLevel], Gen.Int[0, SaveLimits.MaxLives],
                Gen.Int[0, 100_000], Gen.Int[0, 1_000_000], Gen.Bool, Gen.Int[0, 3].Array[0, 12])
            .Array[0, 5]
        from music in Gen.Int[0, 100]
        from sfx in Gen.Int[0, 100]
        from cursor in Gen.Bool
        select MakeSave(profiles, music / 100f, sfx / 100f, cursor);

    static SaveData MakeSave((string, int, int, int, int, bool, int[])[] profiles, float music, float sfx, bool cursor)
    {
        var data = new SaveData { MusicVolume = music, SfxVolume = sfx, CustomCursor = cursor, GameLanguage = "Dutch" };
        foreach (var (name, level, lives, coins, score, relaxed, stars) in profiles)
        {
            var p = new Player(name);
            var s = p.SaveData;
            s.Level = s.UnlockedLevel = level;
            s.Lives = lives;
            s.Coin = coins;
            s.Score = score;
            s.GameMode = relaxed ? GameMode.gmRelaxed : GameMode.gmChallenge;
            // Levels count from 1 and the array from 0, so stars[0] belongs to level 1.
            for (int l = 0; l < stars.Length; l++) s.LevelInfo(l + 1).Stars = stars[l];
            data.playerList.Add(p);
        }
        // An index of 0 would point at nobody in an empty list, so -1 stands for no active player.
        data.ActivePlayerIndex = data.playerList.Count > 0 ? 0 : -1;
        return data;
    }

    [Fact]
    public void A_save_round_trips_byte_for_byte_through_the_save_file()
    {
        // The unique name keeps parallel or earlier runs from reading each other's save; the
        // folder is removed in the finally block even when a property fails.
        var dir = Path.Combine(Path.GetTempPath(), "elementa-prop-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            GenSave.Sample(data =>
            {
                var bytes = RecordJson.WriteUtf8(data);
                File.WriteAllBytes(Path.Combine(dir, SaveFile.FileName), bytes);
                var file = new SaveFile(dir, new MemoryLog());
                // Load gets a fresh SaveData, so equality can only come from what was read from
                // disk, not from the generated object.
                var read = file.Load(new SaveData(), out var outcome);
                bool same = RecordJson.WriteUtf8(read).AsSpan().SequenceEqual(bytes);
                // With no players the outcome may be something other than Loaded, but the data
                // must still come back with the same bytes.
                return (outcome == SaveLoadOutcome.Loaded || data.playerList.Count == 0) && same;
            }, iter: 200, threads: 1); // one save folder: one case at a time
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A few edits of a file: (position as a fraction, kind, byte).</summary>
    static readonly Gen<(double At, int Kind, byte Value)[]> GenEdits =
        Gen.Select(Gen.Double[0, 1], Gen.Int[0, 3], Gen.Byte).Array[1, 4];

    /// <summary>
    /// Works on a copy, so the valid source can be reused for each case. The edits apply in order,
    /// each to the result of the one before.
    /// </summary>
    static byte[] Apply(byte[] source, (double At, int Kind, byte Value)[] edits)
    {
        var b = new List<byte>(source);
        foreach (var (at, kind, value) in edits)
        {
            // Removing or cutting bytes can leave nothing, and no index is valid in an empty list.
            if (b.Count == 0) break;
            // The fraction is taken of the current length. At 1.0 with ten bytes it would give 10,
            // one past the end, so it is held at 9.
            int i = Math.Min(b.Count - 1, (int)(at * b.Count));
            switch (kind)
            {
                case 0: b[i] = value; break;
                case 1: b.RemoveAt(i); break;
                case 2: b.Insert(i, value); break;
                // Cuts off the rest from the chosen byte: at 0.5 of ten bytes the first five
                // remain, at 0 none.
                default: b.RemoveRange(i, b.Count - i); break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void The_loaders_never_throw_on_any_edit_of_a_valid_file()
    {
        var level = LevelValidatorTests.Sound().ToJsonBytes();
        var save = RecordJson.WriteUtf8(MakeSave(new[] { ("Ann", 7, 5, 100, 2000, false, new[] { 3, 2 }) }, 0.5f, 0.5f, true));
        var atlas = Encoding.UTF8.GetBytes("{\"pages\":[\"atlas_0.png\"],\"sprites\":{\"a\":{\"page\":0,\"x\":0,\"y\":0,\"w\":8,\"h\":8,\"px\":0.5,\"py\":0.5,\"ppu\":2,\"slice\":[1,1,1,1]}}}");
        // Lists one entry for every level up to MapLayout.LevelCount, so the unedited map follows
        // that constant when it changes.
        var map = Encoding.UTF8.GetBytes("{\"width\":1920,\"height\":6480,\"tiles\":[{\"picture\":\"map_1\",\"y\":0,\"h\":1080}],\"levels\":["
            + string.Join(",", Enumerable.Range(1, MapLayout.LevelCount).Select(n => "{\"level\":" + n + ",\"x\":10,\"y\":" + n * 20 + "}")) + "]}");
        var dir = Path.Combine(Path.GetTempPath(), "elementa-prop-loaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The results are ignored because an edit may leave a file valid or not; only an
            // exception fails the case. All four loaders see the same edits, each against its own
            // valid file.
            GenEdits.Sample(edits =>
            {
                LevelValidator.Check(Apply(level, edits), out _);
                BoardSaveLoad.Parse(Apply(level, edits), out _);
                File.WriteAllBytes(Path.Combine(dir, SaveFile.FileName), Apply(save, edits));
                new SaveFile(dir, new MemoryLog()).Load(new SaveData(), out _);
                // Edited bytes may no longer be valid UTF-8. GetString puts replacement characters
                // there instead of throwing, so an exception here comes from the loader.
                new SpriteAtlas(new MemoryLog()).LoadJson(Encoding.UTF8.GetString(Apply(atlas, edits)), out _);
                MapLayout.Parse(Encoding.UTF8.GetString(Apply(map, edits)), out _);
            }, iter: 2000, threads: 1);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_filled_board_holds_no_line_of_three()
    {
        // shaped boards with holes and rocks; four colours leave the re-roll room to clear every line
        var genMap = from w in Gen.Int[3, 8]
                     from h in Gen.Int[3, 8]
                     from cells in Gen.Frequency((6, Gen.Const('o')), (1, Gen.Const('.')), (1, Gen.Const('R'))).Array[w * h]
                     from seed in Gen.Int[1, 10_000]
                     select (Map: Enumerable.Range(0, h).Select(y => new string(cells, y * w, w)).ToArray(), Seed: seed);
        // Row y of the map is the slice of w characters starting at y * w. The weights 6, 1 and 1
        // make about three quarters of the cells open, the rest holes and rocks.
        genMap.Sample(t =>
        {
            using var board = new BoardHarness(t.Map, BoardHarness.FourColours, t.Seed);
            board.FillQuiet();
            // PaintNoRuns is deliberately not called, so it is TrocaRepetidos that has to clear
            // the lines the fill left.
            board.Board.TrocaRepetidos();
            return !HasLine(board.Board);
        }, iter: 150, threads: 1); // a runtime per thread is fine, but the board harness shares static hooks
    }

    [Fact]
    public void Gravity_conserves_the_tokens_and_leaves_no_empty_cell_a_token_could_reach()
    {
        var gen = from w in Gen.Int[2, 7]
                  from h in Gen.Int[3, 8]
                  from cells in Gen.Frequency((6, Gen.Const('o')), (1, Gen.Const('.')), (1, Gen.Const('R'))).Array[w * h]
                  from removed in Gen.Bool.Array[w * h]
                  select (Map: Enumerable.Range(0, h).Select(y => new string(cells, y * w, w)).ToArray(), Removed: removed, W: w);
        gen.Sample(t =>
        {
            using var board = new BoardHarness(t.Map, BoardHarness.FourColours);
            board.FillQuiet();
            board.Settle();
            var b = board.Board;
            // take away some plain tokens: the holes gravity has to close
            for (int y = 0; y < t.Map.Length; y++)
                for (int x = 0; x < t.W; x++)
                    if (t.Removed[y * t.W + x] && board.TokenAt(x, y) is { } token && token.Info.TipoToken == TipoToken.Token)
                    {
                        // Detaching empties the cell before the token goes back, so the hole is
                        // there for the first gravity run.
                        token.Desanexa();
                        token.Despawn();
                    }
            // Counted after the removals: from here on gravity may move tokens but neither lose
            // nor add one.
            int before = PlainTokens(b);
            // A fixed number of runs instead of a wait for rest: a board that never comes to rest
            // cannot hang the test, and a reachable hole left after 60 runs is a failure.
            for (int run = 0; run < 60; run++)
            {
                b.VerificaQuedas();
                // every token arrives at once, so the next run may slide it on
                foreach (var cell in b.Tabs)
                    if (cell.Token is { } token)
                    {
                        // No host step runs here, so the fall is finished by hand: the token is
                        // put on its cell and its falling flag cleared, which lets the next run
                        // consider it again.
                        token.Transform.Position = cell.Transform.Position;
                        token.Caindo = false;
                    }
            }
            return PlainTokens(b) == before && FeedableHole(b) == null;
        }, iter: 150, threads: 1, print: t => string.Join("/", t.Map) + " removed " + string.Concat(t.Removed.Select(r => r ? '1' : '0')));
    }

    [Fact]
    public void The_hint_search_agrees_with_trying_every_exchange()
    {
        // grids without a line yet, some cells empty: a move exists exactly when one exchange of two
        // neighbouring tokens puts one of them in a line of three
        var gen = from w in Gen.Int[1, 7]
                  from h in Gen.Int[1, 7]
                  from colours in Gen.Int[-1, 3].Array[w * h]
                  select Grid(w, h, colours);
        // Grids that already hold a line are filtered out, because an exchange elsewhere could
        // leave that line standing. The printer goes row by row, since the grid itself is indexed
        // by column first.
        gen.Where(g => HintSearch.CellsInRuns(g) == 0).Sample(g => HintSearch.HasAnyMove(g) == BruteForce(g), iter: 3000,
            print: g => string.Join("/", Enumerable.Range(0, g.GetLength(1)).Select(r => string.Concat(Enumerable.Range(0, g.GetLength(0))
                .Select(c => g[c, r].Colour == HintSearch.NoColour ? '.' : (char)('A' + g[c, r].Colour))))));
    }

    static HintCell[,] Grid(int w, int h, int[] colours)
    {
        var g = new HintCell[w, h];
        for (int c = 0; c < w; c++)
            for (int r = 0; r < h; r++)
            {
                // The input is row by row while the grid is [column, row]: with w = 3, column 2 of
                // row 1 is entry 5. Minus one becomes an empty cell, and 0 is already a real
                // colour.
                int v = colours[r * w + c];
                g[c, r] = v < 0 ? new HintCell { Colour = HintSearch.NoColour } : new HintCell { Colour = v, Free = true, CanTakePart = true };
            }
        return g;
    }

    /// <summary>
    /// The slow reference for HasAnyMove. It tries each cell with its right and its lower neighbour
    /// only, which covers each neighbouring pair once; the loop bounds make a grid one cell wide or
    /// high work too.
    /// </summary>
    static bool BruteForce(HintCell[,] g)
    {
        int w = g.GetLength(0), h = g.GetLength(1);
        foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
            for (int c = 0; c + dc < w; c++)
                for (int r = 0; r + dr < h; r++)
                {
                    if (g[c, r].Colour == HintSearch.NoColour || g[c + dc, r + dr].Colour == HintSearch.NoColour) continue;
                    (g[c, r], g[c + dc, r + dr]) = (g[c + dc, r + dr], g[c, r]);
                    // Both ends are tested, as either of the two moved tokens may complete a line.
                    // The exchange is undone before the result is used, so the grid is unchanged
                    // for the next pair and for the printer.
                    bool line = HintSearch.InRun(g, c, r) || HintSearch.InRun(g, c + dc, r + dr);
                    (g[c, r], g[c + dc, r + dr]) = (g[c + dc, r + dr], g[c, r]);
                    if (line) return true;
                }
        return false;
    }

    [Fact]
    public void A_reshuffle_keeps_the_colours_and_leaves_a_move_and_no_line()
    {
        // line-free boards; a full one with three tokens of a colour always has an arrangement with a move, others
        // may have none and are then left as they are
        var gen = from w in Gen.Int[3, 7]
                  from h in Gen.Int[3, 7]
                  from colours in Gen.Int[3, 5]
                  from holes in Gen.Bool
                  from cells in Gen.Int[holes ? 0 : 1, 5].Array[w * h]
                  select Drawing(w, h, colours, cells);
        gen.Sample(drawing =>
        {
            using var p = new PlayBoard(drawing);
            var board = p.Board;
            var before = p.Picture();
            // Says when a reshuffle must succeed: no hole and some colour at least three times.
            // Nine cells in five colours can fall as 2, 2, 2, 2 and 1, and then no line can ever
            // be made.
            bool savable = !string.Concat(drawing).Contains('.') && string.Concat(drawing).GroupBy(ch => ch).Any(g => g.Count() >= 3);
            // False means no reshuffle was started. That is accepted only for a board that need
            // not be savable, and its picture must be untouched.
            if (!board.NoValidMoves()) return !savable && p.Picture().SequenceEqual(before);
            // The exchange takes host time; a shuffle still running after six seconds fails the
            // case instead of blocking it.
            if (!p.Host.RunUntil(() => !board.FazendoShuffle, 6f)) return false;
            p.Settle();
            var after = p.Picture();
            // The match count must stay 0 because a line that formed and cleared during the
            // settling could be gone from the final picture.
            return ColoursOf(after) == ColoursOf(before) && board.Statistics.Matchs == 0 && !PictureHasLine(after) && board.ShowHint(true);
        }, iter: 300, threads: 1, print: d => string.Join("/", d));
    }

    /// <summary>
    /// A w × h drawing for <see cref="PlayBoard"/>: 0 is a hole, 1.. a colour; a colour that would complete a line
    /// of three with the two cells before it (leftwards or upwards) is moved on to the next one.
    /// </summary>
    static string[] Drawing(int w, int h, int colours, int[] cells)
    {
        // Indexed row first, unlike the HintCell grids, which are column first.
        var g = new char[h, w];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int v = cells[y * w + x];
                if (v == 0) { g[y, x] = '.'; continue; }
                // Values above the number of colours wrap round: with three colours, 4 gives (4 -
                // 1) % 3 = 0, so 'A' again.
                char c = (char)('A' + (v - 1) % colours);
                // The two cells to the left and the two above can each forbid one colour, so with
                // at least three colours a free one is found. With A A to the left and B B above,
                // an A moves to B and then to C. Cells to the right and below are still unset and
                // are checked when their turn comes.
                for (int tries = 0; tries < colours && ((x >= 2 && g[y, x - 1] == c && g[y, x - 2] == c) || (y >= 2 && g[y - 1, x] == c && g[y - 2, x] == c)); tries++)
                    c = (char)('A' + (c - 'A' + 1) % colours);
                g[y, x] = c;
            }
        return Enumerable.Range(0, h).Select(y => new string(Enumerable.Range(0, w).Select(x => g[y, x]).ToArray())).ToArray();
    }

    /// <summary>
    /// Sorting the letters drops the positions and keeps the counts, so two pictures compare equal
    /// exactly when each colour occurs equally often.
    /// </summary>
    static string ColoursOf(string[] picture) => string.Concat(string.Concat(picture).Where(ch => ch is >= 'A' and <= 'H').Order());

    static bool PictureHasLine(string[] pic)
    {
        for (int y = 0; y < pic.Length; y++)
            for (int x = 0; x < pic[y].Length; x++)
            {
                char c = pic[y][x];
                // Holes and other signs are no colour; without this, three holes in a row would
                // count as a line.
                if (c is < 'A' or > 'H') continue;
                // Looking only right and down is enough, because each line is found from its
                // leftmost or topmost cell.
                if (x + 2 < pic[y].Length && pic[y][x + 1] == c && pic[y][x + 2] == c) return true;
                if (y + 2 < pic.Length && pic[y + 1][x] == c && pic[y + 2][x] == c) return true;
            }
        return false;
    }

    static int PlainTokens(Game.Board b)
    {
        int n = 0;
        // A token counts only if it also points back to the cell that holds it, so a link broken
        // on one side shows up as a lost token.
        foreach (var cell in b.Tabs)
            if (cell.Token is { } t && t.Info.TipoToken == TipoToken.Token && t.Anexasdoem == cell) n++;
        return n;
    }

    /// <summary>An empty playable cell a token above could still fall or slide into, or null.</summary>
    static (int, int)? FeedableHole(Game.Board b)
    {
        var tabs = b.Tabs;
        // The outer ring is left out, which also keeps the row above and the columns on either
        // side inside the array.
        for (int c = 1; c < tabs.GetLength(0) - 1; c++)
            for (int r = 1; r < tabs.GetLength(1) - 1; r++)
            {
                var cell = tabs[c, r];
                if (!cell.PodeCairAqui()) continue;
                if (b.TemObjetoPodeCair(c, r - 1)) return (c, r);
                // Sliding needs both sides to agree: the hole must accept tokens from the side,
                // and an upper neighbour, left or right, must be free to slide.
                if (cell.PodeReceberEscorrendoLaterais() && (b.TemObjetoPodeEscorrerLaterais(c - 1, r - 1) || b.TemObjetoPodeEscorrerLaterais(c + 1, r - 1)))
                    return (c, r);
            }
        return null;
    }

    static bool HasLine(Game.Board b)
    {
        var tabs = b.Tabs;
        int cols = tabs.GetLength(0), rows = tabs.GetLength(1);
        // Gives -1 for places outside the grid, empty cells and pieces that are no plain token, so
        // the scan can look two cells ahead without bounds checks.
        int Id(int c, int r) => c < 0 || r < 0 || c >= cols || r >= rows || tabs[c, r].Token is not { } t || t.Info.TipoToken != TipoToken.Token ? -1 : t.TokenID;
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                int id = Id(c, r);
                // Skipping -1 keeps three empty cells from passing as a line.
                if (id < 0) continue;
                if (Id(c + 1, r) == id && Id(c + 2, r) == id) return true;
                if (Id(c, r + 1) == id && Id(c, r + 2) == id) return true;
            }
        return false;
    }
}
