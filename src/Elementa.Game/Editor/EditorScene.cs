using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The "editor" scene: a camera, the board in editor mode and the editor's interface around it — the file bar
/// at the top, the tools on the left, the level's values and colours on the right, the help line below.
/// </summary>
public static class EditorScene
{
    public const string SceneName = "editor";

    /// <summary>Where the board is drawn on the design canvas (pixels, origin top-left).</summary>
    public static readonly Vector2 BoardAreaCentre = new(880, 575);
    public static readonly Vector2 BoardAreaSize = new(1120, 830);

    internal static Color PanelColor => Palette.DarkPanel;
    internal static Color Ink => Palette.Text;
    internal static Color Gold => Palette.Gold;
    internal const float LabelSize = 32f;

    /// <summary>Registers the scene (the game's host reads the editor's session: <see cref="GameHost.LevelEditor"/>).</summary>
    public static void Register(Runtime rt) => rt.Scenes.Register(SceneName, Build);

    /// <summary>Fits the camera so the 20 × 14 editing area (or a larger grid) fills the board area.</summary>
    public static void FitCamera(Board board)
    {
        var camera = board.BoardCamera;
        if (camera == null) return;
        var info = board.Info;
        float w = Math.Max(BoardEditor.NewColumns, info.TotalColunas) * BoardEditor.CellSize;
        float h = Math.Max(BoardEditor.NewRows, info.TotalLinhas) * BoardEditor.CellSize;
        float scale = Math.Min(BoardAreaSize.X / w, BoardAreaSize.Y / h);
        camera.OrthographicSize = camera.Runtime.Screen.DesignHeight * 0.5f / scale;
        var p = board.Transform.Position;
        float cx = p.X + (info.TotalColunas - 1) * info.TabWidth * 0.5f;
        float cy = p.Y + (Board.RowOrigin - (info.TotalLinhas - 1) * 0.5f) * info.TabHeight;
        float dx = camera.Runtime.Screen.DesignWidth * 0.5f - BoardAreaCentre.X;
        float dy = BoardAreaCentre.Y - camera.Runtime.Screen.DesignHeight * 0.5f;
        camera.Transform.Position = new Vector3(cx + dx / scale, cy + dy / scale, -100f);
        board.LoadBackground();
    }

    static void Build(Scene scene)
    {
        var camGo = new GameObject("EditorCamera") { Tag = "MainCamera" };
        var camera = camGo.AddComponent<Camera>();
        camera.BackgroundColor = Palette.Backdrop;

        var boardGo = new GameObject("Board");
        var board = boardGo.AddComponent<Board>();
        board.EditorMode = true;
        board.SpawnActive = false;
        board.BoardCamera = camera;
        board.CameraBackground = camera;
        boardGo.Transform.LocalPosition = new Vector3(BoardEditor.BoardOrigin.X, BoardEditor.BoardOrigin.Y, 0);

        var editorGo = new GameObject("BoardEditor");
        var editor = editorGo.AddComponent<BoardEditor>();
        editor.Board = board;
        board.Editor = editor;

        var canvas = Ui.Canvas("EditorCanvas", 10);
        EditorInterface.Build(canvas, editor);
    }
}
