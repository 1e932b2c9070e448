/*
 * Drives the board camera of a real level through wheel, pinch, drag, double click and Home, and
 * checks zoom, position and limits. Level() loads the scene and hands back host, board, camera and
 * control; each test then feeds input to the host and steps frames before reading the camera. The
 * requested level and the current board are static, so these tests depend on running one at a
 * time.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

public class BoardCameraTests
{
    /// <summary>Level 2 in its own scene, past the banner, with the camera control enabled and fitted.</summary>
    static (HeadlessHost Host, Game.Board Board, Camera Cam, BoardCamera Control) Level()
    {
        var host = new HeadlessHost(3);
        // A new folder name for each call keeps saved data of another run out of the level.
        host.Runtime.Paths.DataFolderOverride = Path.Combine(Path.GetTempPath(), "elementa-board-tests", Guid.NewGuid().ToString("N"));
        LevelScene.Register(host.Runtime);
        // The level number has to be set before the scene is loaded, as the load call itself
        // carries only the scene name.
        LevelScene.RequestedLevel = 2;
        host.Runtime.Scenes.Load(LevelScene.SceneName);
        host.StepSeconds(LevelInterface.BannerSeconds + 1.5f);
        var board = Game.Board.board!;
        var cam = board.BoardCamera!;
        var control = cam.GetComponent<BoardCamera>()!;
        Assert.True(control.Enabled);
        return (host, board, cam, control);
    }

    static Token Middle(Game.Board board)
    {
        // The mean position need not fall on a token, so the nearest one is taken; an empty token
        // list would make First throw.
        var centre = board.TokenList.Aggregate(Vector3.Zero, (s, t) => s + t.Transform.Position) / board.TokenList.Count;
        return board.TokenList.OrderBy(t => Vector3.Distance(t.Transform.Position, centre)).First();
    }

    [Fact]
    public void The_starting_view_is_kept_and_the_limits_are_fitted_to_it()
    {
        var (host, _, cam, control) = Level();
        float size = cam.OrthographicSize;
        host.StepSeconds(1f);
        // the defaults for a camera sized 1 to 2 would have snapped this view to size 2
        Assert.Equal(size, cam.OrthographicSize);
        Assert.Equal(size, control.ZoomMax);
        Assert.True(control.ZoomMin < size / 2f);
        Assert.InRange(cam.Transform.Position.X, control.LeftBound, control.RightBound);
        // UpBound is the low end here and DownBound the high end: dragging the board down moves
        // the camera to greater y.
        Assert.InRange(cam.Transform.Position.Y, control.UpBound, control.DownBound);
    }

    [Fact]
    public void The_wheel_zooms_around_the_pointer_and_a_click_afterwards_selects_the_token_under_it()
    {
        var (host, board, cam, _) = Level();
        // A token a third of the way along the x + y order lies off the middle, so a zoom around
        // the view centre instead of the pointer would shift it.
        var target = board.TokenList.OrderBy(t => t.Transform.Position.X + t.Transform.Position.Y).Skip(board.TokenList.Count / 3).First();
        var screen = host.WorldToScreen(target.Transform.Position);
        float before = cam.OrthographicSize;
        host.Runtime.Input.SetMousePosition(screen);
        host.Runtime.Input.AddWheel(2f);
        host.Step();
        Assert.True(cam.OrthographicSize < before * 0.8f);
        // The same screen point is converted again after the zoom; it must still fall within half
        // a unit of the token's centre.
        var under = cam.ScreenToWorld(screen);
        Assert.True(Vector2.Distance(new Vector2(under.X, under.Y), new Vector2(target.Transform.Position.X, target.Transform.Position.Y)) < 0.5f,
            "the cell under the pointer moved to " + under);

        // at the new zoom a click lands on the token drawn under it
        var other = Middle(board);
        host.Click(host.WorldToScreen(other.Transform.Position));
        host.Step(2);
        Assert.Same(other, board.TokenSelecionado);
    }

    [Fact]
    public void Pinching_past_a_limit_overshoots_while_the_fingers_are_down_and_springs_back_when_they_lift()
    {
        var (host, _, cam, control) = Level();
        var g = host.Runtime.Gestures;
        // Half the finger distance: the fingers start 200 apart and after 40 steps of 80 are 3400
        // apart, 17 times as far.
        float apart = 100f;
        g.SetTouches(new Vector2(960 - apart, 540), new Vector2(960 + apart, 540));
        host.Step();
        for (int i = 0; i < 40; i++)
        {
            apart += 40f; // fingers apart: zoom in, far past the limit
            g.SetTouches(new Vector2(960 - apart, 540), new Vector2(960 + apart, 540));
            host.Step();
        }
        Assert.Equal(control.ZoomMin - control.Overshoot, cam.OrthographicSize, 3);
        g.SetTouches(null, null);
        // One frame without touches has to be enough for the size to return from the overshoot to
        // ZoomMin.
        host.Step();
        Assert.Equal(control.ZoomMin, cam.OrthographicSize, 3);
    }

    [Fact]
    public void Panning_stops_at_the_bounds_and_a_double_click_on_empty_space_or_Home_restores_the_view()
    {
        var (host, _, cam, control) = Level();
        var original = (cam.Transform.Position, cam.OrthographicSize);
        host.Runtime.Input.SetMousePosition(new Vector2(960, 540));
        host.Runtime.Input.AddWheel(3f);
        host.Step();
        var g = host.Runtime.Gestures;
        for (int i = 0; i < 200; i++)
        {
            // Both fingers move 3 to the right per frame and stay 100 apart, so the gesture pans
            // without zooming.
            g.SetTouches(new Vector2(900 + i * 3, 500), new Vector2(1000 + i * 3, 500)); // fingers to the right
            host.Step();
        }
        g.SetTouches(null, null);
        Assert.Equal(control.LeftBound, cam.Transform.Position.X, 3);

        // a right-button drag far down and left: the board follows, the camera stops at the bound
        host.PointerMove(new Vector2(1500, 200));
        host.PointerDown(1);
        for (int i = 0; i < 30; i++) host.PointerMove(new Vector2(1500 - i * 40, 200 + i * 40));
        host.PointerUp(1);
        // Only y is sure to reach its limit in this drag, so x is merely checked to lie within its
        // bounds.
        Assert.InRange(cam.Transform.Position.X, control.LeftBound, control.RightBound);
        Assert.Equal(control.DownBound, cam.Transform.Position.Y, 3);

        // a double click beside the board, in the margin above it
        var empty = new Vector2(960, 40);
        host.Click(empty);
        host.Click(empty);
        host.StepSeconds(0.6f);
        Assert.Equal(original, (cam.Transform.Position, cam.OrthographicSize));

        // Zooming away again gives Home something to restore; otherwise the last check would pass
        // without the key doing anything.
        host.Runtime.Input.AddWheel(2f);
        host.Step();
        Assert.NotEqual(original.OrthographicSize, cam.OrthographicSize);
        host.PressKey(Key.Home);
        host.StepSeconds(0.6f);
        Assert.Equal(original, (cam.Transform.Position, cam.OrthographicSize));
    }
}
