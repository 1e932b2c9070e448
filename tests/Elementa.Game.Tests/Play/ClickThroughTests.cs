using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game.Tests.App;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

/// <summary>Presses that a dialog took must not reach the board (or anything else) beneath it.</summary>
public class ClickThroughTests
{
    static AppHarness LevelApp(int level, bool help)
    {
        var app = new AppHarness("level", profiles: new[] { "Tess" }, beforeStart: _ => LevelScene.RequestedLevel = level);
        app.Main.player!.SaveData.ShowHelp = help;
        app.Main.player.SaveData.GameMode = GameMode.gmRelaxed;
        app.Main.player.SaveData.Help.AddRange(new[] { "helpwood", "betterhint" }); // only the first lesson is left
        Assert.True(app.Host.RunUntil(() => Board.board is { Status: BoardStatus.bsPlaying } b && b.Runtime == app.Runtime, 15f));
        if (!help)
        {
            Dialogs.CloseModals();
            app.Host.StepSeconds(1f);
        }
        return app;
    }

    internal static Vector2 ScreenCenter(RectTransform r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetCanvasCorners(c);
        var mid = (c[0] + c[2]) / 2f;
        return new Vector2(mid.X, 1080f - mid.Y);
    }

    /// <summary>Opens a dialog of the level and answers the button that closes it.</summary>
    static Button OpenDialog(AppHarness app, string which)
    {
        if (which == "menu")
        {
            var menuButton = LevelInterface.instance!.GameObject.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "btMenu");
            app.Host.Click(ScreenCenter(menuButton.RectTransform));
        }
        Assert.True(app.Host.RunUntil(() => Dialogs.AnyOpen, 10f), "no dialog opened");
        app.Host.StepSeconds(1.5f); // shown and the opening block over
        var buttons = Dialogs.Modals[^1].GameObject.GetComponentsInChildren<Button>();
        return buttons.FirstOrDefault(b => b.GameObject.Name is "btResume" or "btOk")
            ?? throw new Xunit.Sdk.XunitException("no closing button in " + Dialogs.Modals[^1].GameObject.Name + ": " + string.Join(",", buttons.Select(b => b.GameObject.Name)));
    }

    [Theory]
    [InlineData(2, false, "menu")]   // the in-level menu's Continue
    [InlineData(1, true, "help")]    // the help balloon's OK
    public void A_dialogs_closing_click_does_not_select_the_token_beneath_it(int level, bool help, string which)
    {
        using var app = LevelApp(level, help);
        var close = OpenDialog(app, which);
        // the button lies over the board: put it over a token so the click would land on one
        var board = Board.board!;
        var token = board.TokenList.First(t => t.Anexasdoem != null && t.PresoPattern == TabObstacle.None && t.Info.PodeCair);
        var at = app.Host.WorldToScreen(token.Transform.Position);
        close.RectTransform.AnchoredPosition += new Vector2(at.X, 1080f - at.Y) - ToCanvas(ScreenCenter(close.RectTransform));

        app.Host.PointerMove(at);
        app.Host.PointerDown();
        app.Host.Step(4);
        app.Host.PointerUp();
        for (int i = 0; i < 120; i++)
        {
            app.Host.Step();
            Assert.Null(board.TokenSelecionado);
        }
        Assert.False(Dialogs.AnyOpen);

        // the next click on the token is the player's and selects it
        app.Host.Click(app.Host.WorldToScreen(token.Transform.Position));
        Assert.Same(token, board.TokenSelecionado);
    }

    static Vector2 ToCanvas(Vector2 screen) => new(screen.X, 1080f - screen.Y);

    [Fact]
    public void Two_arrow_taps_within_one_frame_move_the_keyboard_cursor_two_cells()
    {
        using var app = LevelApp(1, false); // a plain 8 × 8 board: two cells right of the middle are playable
        app.Host.StepSeconds(1f);
        var keys = Board.board!.GameObject.GetComponent<BoardKeyboard>()!;
        app.Host.PressKey(Key.Right); // brings the cursor up
        int c = keys.Coluna, r = keys.Linha;
        var input = app.Runtime.Input;
        input.SetKey(Key.Right, true); input.SetKey(Key.Right, false);
        input.SetKey(Key.Right, true); input.SetKey(Key.Right, false);
        app.Host.Step();
        Assert.Equal((c + 2, r), (keys.Coluna, keys.Linha));
    }
}
