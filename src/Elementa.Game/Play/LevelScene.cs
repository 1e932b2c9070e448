using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>The "level" scene: a camera, the backdrop, the board and the level controller.</summary>
public static class LevelScene
{
    public const string SceneName = "level";

    /// <summary>The level the next "level" scene opens (set from the command line or by the map).</summary>
    public static int RequestedLevel
    {
        get => GameContext.Current.RequestedLevel;
        set => GameContext.Current.RequestedLevel = value;
    }

    public static void Register(Runtime rt) => rt.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        // every level play starts from a seed of its own and is recorded (or is a replay's)
        Automation.LevelPlays.Of(GameContext.Current).LevelBuilding(scene, RequestedLevel);
        var board = BoardSetup.Create();
        var camera = board.BoardCamera!;
        var control = camera.GameObject.AddComponent<BoardCamera>();
        control.selectedCamera = camera;
        control.Enabled = false; // enabled once the camera is fitted to the level
        var level = new GameObject("Level").AddComponent<Level>();
        level.LevelNumber = RequestedLevel;
        board.Hud = LevelInterface.Build();
        level.btBackToEditor = BuildBackToEditor(level);
    }

    /// <summary>The button back to the level editor, over the level's interface (hidden unless the editor runs).</summary>
    static GameObject BuildBackToEditor(Level level)
    {
        var canvas = Ui.Canvas("EditorReturnCanvas", 40);
        var button = UiKit.Button(canvas.Transform, "btBackToEditor", "editorbacktoeditor", ButtonKind.Red, new Vector2(-24, 24),
            new Vector2(330, 86), level.BackToEditorButton, AnchorPreset.BottomRight, 34f);
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    /// <summary>The grid's extent in world units.</summary>
    public static Vector2 BoardSize(Board board) =>
        new(Math.Max(1, board.Info.TotalColunas) * Math.Max(1, board.Info.TabWidth), Math.Max(1, board.Info.TotalLinhas) * Math.Max(1, board.Info.TabHeight));

    /// <summary>Places the camera so the whole grid fits with a margin for the interface (see <see cref="BoardSetup.FitCamera"/>).</summary>
    public static void FitCamera(Camera camera, Board board) => BoardSetup.FitCamera(camera, board);
}

/// <summary>
/// The level controller: loads the level into the board, fills it and starts play.
/// </summary>
public partial class Level : Behaviour
{
    public static Level? instance
    {
        get => GameContext.CurrentOrNull?.Level;
        set => GameContext.Current.Level = value;
    }
    public int LevelNumber = 1;
    public bool Loaded;
    /// <summary>The way back to the level editor, shown only while the editor runs.</summary>
    public GameObject? btBackToEditor;

    public override void Awake() => instance = this;

    /// <summary>Leaves a level that could not be loaded once the scene change that opened it has finished.</summary>
    System.Collections.IEnumerator LeaveUnloadedLevel()
    {
        while (Loading.instance?.LoadingNow ?? false) yield return null;
        AppScenes.Go(BoardEditor.Running ? "editor" : Map.SceneName);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        btBackToEditor?.SetActive(BoardEditor.Running);
        var board = Board.board;
        if (board == null)
        {
            Runtime.Log.Error("Level: no board in the scene");
            return;
        }
        Loaded = BoardSaveLoad.Load(LevelNumber);
        if (!Loaded)
        {
            // the player is told and taken back to where they came from, never left on an empty board
            var status = LevelStatus(Runtime, LevelNumber);
            Runtime.Log.Warning("Level " + LevelNumber + " could not be loaded; back to the " + (BoardEditor.Running ? "editor" : "map"));
            Main.main?.ShowNotice(Runtime.Localization.Translate(UnplayableTerm(status == LevelFileStatus.Ready ? LevelFileStatus.Broken : status), LevelNumber), 5f);
            StartRoutine(LeaveUnloadedLevel());
            return;
        }
        if (board.BoardCamera != null)
        {
            BoardSetup.Fit(board);
            if (board.BoardCamera.GetComponent<BoardCamera>() is { } control)
            {
                control.Enabled = true;
                control.FitTo(LevelScene.BoardSize(board));
            }
            board.LoadBackground();
            board.BoardCamera.Enabled = false;
        }
        BoardSetup.Begin(board);
        board.Objectives.Start();
        MarkPlayed();
    }
}
