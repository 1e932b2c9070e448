using System.Numerics;
using System.Text;
using Elementa.Engine;
using Elementa.Engine.Audio;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

/// <summary>
/// A small level played in the headless host. The grid is drawn with letters: each string is one playable row,
/// 'A'..'F' are the colours token01..token06, '.' is a hole. A frame ring is added around it, so the letter at
/// (x, y) stands on grid cell (x + 1, y + 1). New tokens are not spawned unless asked for, so each test knows
/// exactly what is on the board.
/// </summary>
public sealed class PlayBoard : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Board Board { get; }
    public Camera Camera { get; }
    public NullAudioBackend Audio => (NullAudioBackend)Runtime.Audio.Backend;

    public PlayBoard(string[] rows, string? objectives = null, bool spawn = false, string cells = "", int seed = 7)
    {
        // by default the level asks for more than a test plays, so it never ends on its own
        objectives ??= "\"Token5\":{\"Qtde\":999,\"spriteId\":\"token06\"}";
        Host = new HeadlessHost(seed);
        Runtime.Paths.DataFolderOverride = Path.Combine(Path.GetTempPath(), "elementa-play-tests", Guid.NewGuid().ToString("N"));

        Board = BoardSetup.Create();
        Camera = Board.BoardCamera!;
        Host.Step(); // the board starts before the level is put on it, as in the level scene

        Assert.True(BoardSetup.Load(Board, Encoding.UTF8.GetBytes(Document(rows, objectives, cells)), "test"),
            string.Join("\n", Host.Log?.Entries.Select(e => e.Message) ?? Array.Empty<string>()));
        BoardSetup.Begin(Board, spawn);
        Paint(rows);
        Assert.True(Host.RunUntil(AllAtRest, 3f), "the starting board never came to rest");
        Assert.Equal(0, Board.Statistics.Matchs);
    }

    /// <summary>Nothing to undo: the game and everything set on it go with its runtime.</summary>
    public void Dispose() { }

    public static string Sprite(char c) => "token0" + (c - 'A' + 1);

    /// <summary>The token on the letter at (x, y) of the drawing.</summary>
    public Token At(int x, int y) => Board.BoardTokenInColunaLinha(x + 1, y + 1) ?? throw new InvalidOperationException($"no token at {x},{y}");

    public Token? TokenOrNull(int x, int y) => Board.BoardTokenInColunaLinha(x + 1, y + 1);

    /// <summary>The colours on the board now, drawn like the rows given to the constructor ('_' for an empty cell).</summary>
    public string[] Picture()
    {
        int cols = Board.Info.TotalColunas - 2, rows = Board.Info.TotalLinhas - 2;
        var result = new string[rows];
        for (int y = 0; y < rows; y++)
        {
            var sb = new StringBuilder();
            for (int x = 0; x < cols; x++)
            {
                if (!Board.BoardTabinColunaLinhaVisible(x + 1, y + 1)) { sb.Append('.'); continue; }
                var t = TokenOrNull(x, y);
                sb.Append(t == null ? '_' : (char)('A' + t.TokenID - 1));
            }
            result[y] = sb.ToString();
        }
        return result;
    }

    public Vector2 Screen(Token t) => Host.WorldToScreen(t.Transform.Position);

    public void Click(Token t) => Host.Click(Screen(t));

    public void PressKey(Key key) => Host.PressKey(key);

    /// <summary>Every token stands still on its cell and could be selected or matched.</summary>
    public bool AllAtRest()
    {
        foreach (var t in Board.TokenList)
            if (!t.PodeFocar(false) || t.FazendoSwapCom != null) return false;
        return true;
    }

    /// <summary>Steps until the board has been at rest for a moment (matches resolved, tokens landed).</summary>
    public void Settle(float maxSeconds = 5f)
    {
        float quiet = 0;
        float elapsed = 0;
        while (quiet < 0.3f && elapsed < maxSeconds)
        {
            Host.Step();
            elapsed += Host.FrameTime;
            quiet = AllAtRest() ? quiet + Host.FrameTime : 0;
        }
        Assert.True(quiet >= 0.3f, "the board never settled");
    }

    void Paint(string[] rows)
    {
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                char c = rows[y][x];
                if (c < 'A' || c > 'F') continue;
                At(x, y).TrocaTipo(Sprite(c));
            }
    }

    static string Document(string[] rows, string objectives, string extraCells)
    {
        int cols = rows.Max(r => r.Length) + 2, lines = rows.Length + 2;
        var cells = new List<string>();
        for (int x = 0; x < cols - 2; x++)
            for (int y = 0; y < rows.Length; y++)
                if (x < rows[y].Length && rows[y][x] != '.')
                    cells.Add($"{{\"Coluna\":{x + 1},\"Linha\":{y + 1}{CellExtras(extraCells, x, y)}}}");
        return "{\"BoardTabs\":[" + string.Join(",", cells) + "]," +
               "\"Info\":{\"AvailableTokens\":[\"token01\",\"token02\",\"token03\",\"token04\",\"token05\",\"token06\"]," +
               $"\"Level\":1,\"TabHeight\":44,\"TabWidth\":44,\"TotalColunas\":{cols},\"TotalLinhas\":{lines},\"MovementsLimit\":20,\"TimeLimit\":120}}," +
               "\"Objetives\":{" + objectives + "}}";
    }

    /// <summary>Extra keys for single cells, written "x,y:key:value;…" (e.g. "1,2:TokenSpecial:1").</summary>
    static string CellExtras(string extra, int x, int y)
    {
        var sb = new StringBuilder();
        foreach (var part in extra.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var bits = part.Split(':');
            if (bits[0] == $"{x},{y}") sb.Append(",\"").Append(bits[1]).Append("\":").Append(bits[2]);
        }
        return sb.ToString();
    }
}
