using System.Numerics;
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

/// <summary>
/// A headless runtime with one board loaded from a tiny map (see <see cref="LevelDesigns"/> for the letters).
/// Map coordinates are those of the playable area; the grid adds the frame ring, so map (x, y) is cell (x+1, y+1).
/// </summary>
public sealed class BoardHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public Runtime Rt => Host.Runtime;
    public readonly Game.Board Board;
    public readonly string DataDir;

    public static readonly string[] FourColours = { "token01", "token02", "token03", "token04" };
    public static readonly string[] FiveColours = { "token01", "token02", "token03", "token04", "token05" };

    public BoardHarness(string[] map, string[]? colours = null, int seed = 1)
        : this(LevelMap.Build(new LevelDesign(1, 1, 30, 120, colours ?? FiveColours, map)).ToJson(), seed) { }

    public BoardHarness(string json, int seed = 1)
    {
        Host = new HeadlessHost(seed);
        DataDir = Path.Combine(Path.GetTempPath(), "elementa-board-tests", Guid.NewGuid().ToString("N"));
        Rt.Paths.DataFolderOverride = DataDir;
        var go = new GameObject("Board");
        Board = go.AddComponent<Game.Board>();
        Host.Step();
        Assert.True(BoardSaveLoad.LoadInto(Board, json), "fixture refused: " + LastError());
    }

    public string LastError() => Host.Log?.Entries.LastOrDefault(e => e.Level != LogLevel.Info).Text ?? "";

    /// <summary>Names of the sounds played so far.</summary>
    public IEnumerable<string> Played()
        => (Rt.Audio.Backend as Elementa.Engine.Audio.NullAudioBackend)?.Played.Select(p => p.Clip) ?? Enumerable.Empty<string>();

    public BoardTab Cell(int x, int y) => Board.Tabs[x + 1, y + 1];
    public Token? TokenAt(int x, int y) => Cell(x, y).Token;

    /// <summary>Fills without the start-of-play re-roll and without spawning, so the board stays as painted.</summary>
    public void FillQuiet()
    {
        Board.StartBoard();
        Board.SpawnActive = false;
    }

    /// <summary>
    /// Sets the board playing without the start sequence (no re-roll, no interface), with an objective that
    /// keeps the level from completing under the test.
    /// </summary>
    public void Play()
    {
        Board.Objectives.SpecialToken.Qtde = 1_000_000;
        Board.Status = BoardStatus.bsPlaying;
    }

    /// <summary>Every token at rest: done appearing, not moving.</summary>
    public void Settle()
    {
        foreach (var t in Board.TokenList)
        {
            t.Aparecendo = false;
            t.Alpha = 1;
            t.EmMovimento = 0;
        }
    }

    /// <summary>
    /// Paints colours over the map: digits 1..8 give the token there that colour ("token0N"); other letters leave it.
    /// </summary>
    public void Paint(params string[] rows)
    {
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                char ch = rows[y][x];
                if (ch < '1' || ch > '8') continue;
                var t = TokenAt(x, y) ?? throw new InvalidOperationException($"no token at {x},{y}");
                t.TrocaTipo("token0" + ch);
            }
    }

    /// <summary>A colouring of every ordinary token with no line of three (four colours in a diagonal pattern).</summary>
    public void PaintNoRuns()
    {
        foreach (var t in Board.TokenList)
        {
            if (t.Info.TipoToken != TipoToken.Token || t.Anexasdoem == null) continue;
            int c = t.Anexasdoem.Coluna, r = t.Anexasdoem.Linha;
            t.TrocaTipo("token0" + ((c + 2 * r) % 4 + 1));
        }
    }

    /// <summary>Every visible cell holds a piece, and every piece's cell points back at it.</summary>
    public void AssertConsistent(bool everyCellFilled)
    {
        var onGrid = new HashSet<Token>();
        foreach (var cell in Board.Tabs)
        {
            if (everyCellFilled && cell.Visible) Assert.True(cell.Token != null, $"cell {cell.Coluna},{cell.Linha} is empty");
            if (cell.Token == null) continue;
            Assert.Same(cell, cell.Token.Anexasdoem);
            Assert.True(onGrid.Add(cell.Token), "a token stands on two cells");
        }
        foreach (var t in Board.TokenList)
            Assert.True(onGrid.Contains(t), $"token {t.tokenname} is listed but stands on no cell");
        Assert.Equal(onGrid.Count, Board.TokenList.Count);
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
