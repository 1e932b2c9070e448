using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The game's own mouse cursor, drawn above everything on a canvas of its own. After a scene change it
/// stays hidden until the mouse moves sideways; the "Game cursor" option switches between it and the
/// system's cursor.
/// </summary>
public class GameCursor : Behaviour
{
    /// <summary>Sort order of the cursor's canvas: above every other canvas.</summary>
    public const int CanvasSortOrder = 30000;

    /// <summary>The cursor picture.</summary>
    public UiImage? Image;
    /// <summary>Number of the scene seen last (counts scene changes); −1 before the first frame.</summary>
    public int LastScene = -1;
    /// <summary>The cursor's position on its canvas.</summary>
    public Vector2 pos;

    int _sceneChanges;
    float _lastX = float.NaN;

    public override void OnEnable() => Runtime.Scenes.SceneLoaded += OnSceneLoaded;

    public override void OnDisable() => Runtime.Scenes.SceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene scene)
    {
        if (scene == Runtime.Scenes.ActiveScene) _sceneChanges++;
    }

    public override void Start()
    {
        if (Image != null) Image.Enabled = false;
    }

    public override void Update()
    {
        var input = Runtime.Input;
        if (_sceneChanges != LastScene)
        {
            if (Image != null) Image.Enabled = false;
            LastScene = _sceneChanges;
        }
        var mouse = input.MousePosition;
        if (!float.IsNaN(_lastX) && mouse.X != _lastX && Image != null) Image.Enabled = true;
        _lastX = mouse.X;
        pos = Canvas.ScreenToCanvas(mouse);
        if (Image != null) Image.RectTransform.AnchoredPosition = pos;
    }

    /// <summary>Builds the cursor (on its own canvas under <paramref name="parent"/>), switched off.</summary>
    internal static GameCursor Build(Transform parent)
    {
        var canvas = Ui.Canvas("CursorCanvas", CanvasSortOrder, parent);
        var image = Ui.Image(canvas.Transform, "Cursor", "cursor", AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(56, 56));
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.RectTransform.Pivot = new Vector2(0.12f, 0.92f); // the tip of the arrow is the pointer's spot
        var cursor = canvas.GameObject.AddComponent<GameCursor>();
        cursor.Image = image;
        canvas.GameObject.SetActive(false);
        return cursor;
    }
}
