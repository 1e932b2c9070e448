using System.Numerics;
using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// The board of a level and its camera, set up the one way the level scene, the bots and the tests use:
/// <see cref="Create"/> makes them, the board starts (a frame) before a level is put on it, <see cref="Fit"/>
/// frames the grid, <see cref="Begin"/> fills the board and starts play.
/// </summary>
public static class BoardSetup
{
    /// <summary>Background of the board camera where no backdrop covers it.</summary>
    public static readonly Color CameraBackground = new(0.05f, 0.07f, 0.12f, 1f);

    /// <summary>
    /// A camera "BoardCamera" (the main camera) and a board "Board" that plays by pointer and keyboard, in the
    /// current scene. <paramref name="hud"/> is the level's interface (none in tools and most tests).
    /// </summary>
    public static Board Create(ILevelHud? hud = null)
    {
        var camGo = new GameObject("BoardCamera") { Tag = "MainCamera" };
        var camera = camGo.AddComponent<Camera>();
        camera.BackgroundColor = CameraBackground;
        var board = new GameObject("Board").AddComponent<Board>();
        board.BoardCamera = camera;
        board.CameraBackground = camera;
        board.AttachPlayControls();
        board.Hud = hud;
        return board;
    }

    /// <summary>Puts a level document on the board and frames it; false (logged) when the document is refused.</summary>
    public static bool Load(Board board, byte[] document, string source)
    {
        if (!BoardSaveLoad.LoadInto(board, document, source)) return false;
        Fit(board);
        return true;
    }

    /// <summary>Places the board camera so the whole grid fits with room for the interface above and below.</summary>
    public static void Fit(Board board)
    {
        if (board.BoardCamera is { } camera) FitCamera(camera, board);
    }

    /// <summary>Design pixels the level interface's left and right columns each take from the screen's width.</summary>
    public const float SideColumn = 480f;

    /// <summary>Places <paramref name="camera"/> so the whole grid fits with a margin for the interface.</summary>
    public static void FitCamera(Camera camera, Board board)
    {
        var info = board.Info;
        float w = Math.Max(1, info.TotalColunas) * Math.Max(1, info.TabWidth);
        float h = Math.Max(1, info.TotalLinhas) * Math.Max(1, info.TabHeight);
        float cx = (info.TotalColunas - 1) * info.TabWidth * 0.5f;
        float cy = (Board.RowOrigin - (info.TotalLinhas - 1) * 0.5f) * info.TabHeight;
        float aspect = (float)camera.Runtime.Screen.DesignWidth / camera.Runtime.Screen.DesignHeight;
        // room above and below, and the grid's width between the interface's side columns (the level, lives and
        // power-up panels on the left, the goals on the right: 480 of the 1920 design pixels each)
        float band = 1f - 2f * SideColumn / camera.Runtime.Screen.DesignWidth;
        float half = Math.Max(h * 1.25f, Math.Max(w * 1.2f, w / band) / aspect) * 0.5f;
        camera.OrthographicSize = half;
        var p = board.Transform.Position;
        camera.Transform.Position = new Vector3(p.X + cx, p.Y + cy, -100f);
    }

    /// <summary>Fills the board and starts play; <paramref name="spawn"/> false keeps the spawn cells from adding tokens.</summary>
    public static void Begin(Board board, bool spawn = true)
    {
        board.StartBoard();
        board.SpawnActive = spawn;
        board.StartGame();
    }
}
