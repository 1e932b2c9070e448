/*
 * Presses simulated keys on a board laid out from SwapTests.OneRun and checks what they do to the
 * cursor, the selection and the statistics. The first class plays with the keyboard cursor; the
 * second holds the developer keys over a hovered token, with cheating on and off. Comparing
 * Picture() with the starting layout is how a test shows that no token changed.
 */
using Elementa.Engine;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

public class KeyboardTests
{
    [Fact]
    public void Arrows_move_the_cursor_space_selects_and_an_arrow_with_a_selection_swaps()
    {
        using var p = new PlayBoard(SwapTests.OneRun);
        var keys = p.Board.GameObject.GetComponent<BoardKeyboard>()!;

        p.PressKey(Key.Left); // the first key only shows the cursor, in the middle of the board
        Assert.True(keys.CursorVisible);
        Assert.Equal((3, 3), (keys.Coluna, keys.Linha));

        p.PressKey(Key.Up);
        Assert.Equal((3, 2), (keys.Coluna, keys.Linha));
        p.PressKey(Key.Down);
        Assert.Equal((3, 3), (keys.Coluna, keys.Linha));

        p.PressKey(Key.Space);
        // Coluna and Linha count from 1 while At counts from 0, so the cursor at (3, 3) stands on
        // At(2, 2).
        Assert.Same(p.At(2, 2), p.Board.TokenSelecionado);
        p.PressKey(Key.Right);
        Assert.Null(p.Board.TokenSelecionado);
        Assert.Equal((4, 3), (keys.Coluna, keys.Linha)); // the cursor follows the moved token
        p.Settle();
        Assert.Equal(1, p.Board.Statistics.Movements);
        Assert.Equal(1, p.Board.Statistics.Matchs);
    }

    [Fact]
    public void The_cursor_stops_at_the_edge_and_enter_then_escape_drops_the_selection()
    {
        using var p = new PlayBoard(SwapTests.OneRun);
        var keys = p.Board.GameObject.GetComponent<BoardKeyboard>()!;
        p.PressKey(Key.Enter);
        // The Enter above only brought the cursor up at column 3. Two presses reach column 1 and
        // the other three must change nothing, neither wrapping round nor leaving the board.
        for (int i = 0; i < 5; i++) p.PressKey(Key.Left);
        Assert.Equal((1, 3), (keys.Coluna, keys.Linha));

        p.PressKey(Key.Enter);
        Assert.Same(p.At(0, 2), p.Board.TokenSelecionado);
        p.PressKey(Key.Escape);
        Assert.Null(p.Board.TokenSelecionado);
        Assert.Equal(SwapTests.OneRun, p.Picture());
    }

    [Fact]
    public void Keys_are_refused_while_input_is_blocked()
    {
        using var p = new PlayBoard(SwapTests.OneRun);
        // This press only shows the cursor. Without it the second Space would select nothing even
        // with input open, and the test would pass for the wrong reason.
        p.PressKey(Key.Space);
        TestHost.Install().Blocked = true;
        p.PressKey(Key.Space);
        Assert.Null(p.Board.TokenSelecionado);
    }
}

public class DeveloperKeyTests
{
    [Theory]
    [InlineData(Key.Z)]
    [InlineData(Key.X)]
    [InlineData(Key.C)]
    [InlineData(Key.V)]
    public void A_developer_key_removes_the_hovered_token_and_leaves_no_broken_piece(Key key)
    {
        using var p = new PlayBoard(SwapTests.OneRun);
        TestHost.Install().Cheat = true;
        var t = p.At(1, 1);
        p.Host.PointerMove(p.Screen(t));
        p.Runtime.Input.SetKey(key, true);
        p.Host.StepSeconds(0.15f);
        p.Runtime.Input.SetKey(key, false);
        p.Settle();

        Assert.DoesNotContain(p.Host.Log!.Entries, e => e.Level == LogLevel.Error);
        Assert.All(p.Board.TokenList, token => Assert.True(token.TokenID >= 1, token.tokenname));
        Assert.Equal(30, p.Board.Statistics.Score); // killed with sound: 30 points
    }

    [Fact]
    public void Without_the_developer_mode_the_keys_do_nothing()
    {
        using var p = new PlayBoard(SwapTests.OneRun);
        p.Host.PointerMove(p.Screen(p.At(1, 1)));
        p.Runtime.Input.SetKey(Key.Z, true);
        p.Host.StepSeconds(0.3f);
        // The key is held twice as long as in the test above, so a removal would have had time to
        // show.
        Assert.Equal(SwapTests.OneRun, p.Picture());
    }
}
