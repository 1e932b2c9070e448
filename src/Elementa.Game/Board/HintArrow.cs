using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>The direction in which the hinted token is to be moved. The numbers are stable.</summary>
public enum HintArrowDirection
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
}

/// <summary>
/// The hint arrow: stands on the token the hint points at, turned towards the exchange, and bobs in that
/// direction. It fades in over a second, fades out from five seconds and then hides itself; a new hint
/// restarts it and a match hides it at once.
/// </summary>
public class HintArrow : Behaviour
{
    /// <summary>Sprite of the arrow; its picture points up.</summary>
    public const string SpriteName = "hint_arrow";
    /// <summary>Seconds the arrow stays before it starts to fade out.</summary>
    public const float ShowSeconds = 5f;
    /// <summary>Length of the drawn arrow, in cells.</summary>
    public const float LengthCells = 0.8f;
    /// <summary>Where the arrow's middle rests, in cells ahead of the token's centre.</summary>
    public const float LeadCells = 0.1f;
    /// <summary>Distance of one bob towards the partner, in cells: at the far end the arrow's middle is still on
    /// the token's own cell and its tip stops short of the partner's centre.</summary>
    public const float BobCells = 0.3f;
    /// <summary>Picture length used when the atlas does not know the sprite.</summary>
    const float FallbackPictureLength = 96f;

    public static HintArrow? instance
    {
        get => GameContext.CurrentOrNull?.HintArrow;
        set => GameContext.Current.HintArrow = value;
    }

    public SpriteRenderer? Arrow;
    public HintArrowDirection Direction;
    public float TickCount;
    /// <summary>The sprite's own child object (turned and bobbed); the component's object stands on the token.</summary>
    private Transform? _pivot;

    public override void Awake()
    {
        instance = this;
        if (Arrow == null)
        {
            var pivot = new GameObject("Arrow", Transform);
            Arrow = pivot.AddComponent<SpriteRenderer>();
            Arrow.Sprite = SpriteName;
            Arrow.SortingLayer = "Effects";
            Arrow.SortingOrder = 200;
        }
        _pivot = Arrow.Transform;
        Arrow.Enabled = false;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True while the arrow is on screen.</summary>
    public bool Visible => Arrow != null && Arrow.Enabled;

    /// <summary>The hint arrow of the running game, made on first use under <paramref name="parent"/>.</summary>
    public static HintArrow Ensure(Transform? parent)
    {
        var current = instance;
        if (current != null && !current.IsDestroyed) return current;
        var go = new GameObject("HintArrow", parent);
        return go.AddComponent<HintArrow>();
    }

    /// <summary>Shows the arrow at <paramref name="position"/> (world) pointing in <paramref name="direction"/>.</summary>
    public void Show(HintArrowDirection direction, Vector3 position, float cell = 44f)
    {
        if (!(cell > 0f)) cell = 44f;
        if (Arrow == null || _pivot == null) return;
        Direction = direction;
        Runtime.Tweens.Kill(_pivot);
        Transform.Position = new Vector3(position.X, position.Y, position.Z - 5f);
        Arrow.Enabled = true;
        Arrow.Color = new Color(1, 1, 1, 0);
        TickCount = 0;
        var lead = Step(direction) * (LeadCells * cell);
        _pivot.LocalPosition = new Vector3(lead.X, lead.Y, 0f);
        float picture = Runtime.Atlas?.WorldSize(SpriteName, new Vector2(FallbackPictureLength)).Y ?? FallbackPictureLength;
        float size = LengthCells * cell / Math.Max(1f, picture);
        _pivot.LocalScale = new Vector3(size, size, 1f);
        // the picture points up, so "right" is a quarter turn clockwise
        _pivot.LocalEulerAngles = new Vector3(0, 0, Angle(direction) - 90f);
        var step = Step(direction) * (BobCells * cell);
        var bob = step.X != 0
            ? _pivot.TweenLocalMoveX(step.X, 1f)
            : _pivot.TweenLocalMoveY(step.Y, 1f);
        bob.SetRelative().SetEase(Ease.InOutSine).SetLoops(10, LoopType.Yoyo);
    }

    /// <summary>Hides the arrow and stops its motion.</summary>
    public void Hide()
    {
        if (_pivot != null) Runtime.Tweens.Kill(_pivot);
        if (Arrow != null) Arrow.Enabled = false;
    }

    public override void Update()
    {
        if (Arrow == null || !Arrow.Enabled) return;
        float dt = Runtime.Time.DeltaTime;
        var c = Arrow.Color;
        float a = TickCount < ShowSeconds ? c.A + dt : c.A - dt;
        a = Math.Clamp(a, 0f, 1f);
        Arrow.Color = new Color(c.R, c.G, c.B, a);
        if (TickCount > ShowSeconds && a <= 0f) Hide();
        TickCount += dt;
    }

    /// <summary>Rotation about z of an arrow whose picture points right.</summary>
    public static float Angle(HintArrowDirection d) => d switch
    {
        HintArrowDirection.Left => 180f,
        HintArrowDirection.Up => 90f,
        HintArrowDirection.Down => 270f,
        _ => 0f,
    };

    /// <summary>One world unit in the direction (world y grows upwards).</summary>
    public static Vector2 Step(HintArrowDirection d) => d switch
    {
        HintArrowDirection.Left => new Vector2(-1, 0),
        HintArrowDirection.Up => new Vector2(0, 1),
        HintArrowDirection.Down => new Vector2(0, -1),
        _ => new Vector2(1, 0),
    };
}

/// <summary>
/// The notice of a board without valid moves: a world text over the board's middle that swells in, stays three
/// seconds and shrinks away.
/// </summary>
public static class NoValidMovesNotice
{
    /// <summary>Localisation term of the notice.</summary>
    public const string Term = "novalidmoves";

    /// <summary>Shows the notice over <paramref name="board"/>; returns the notice's object.</summary>
    public static GameObject Show(Board board)
    {
        var t = board.Transform.Find("labelNoValidMoves");
        GameObject go;
        TextRenderer text;
        if (t == null)
        {
            go = new GameObject("labelNoValidMoves", board.Transform);
            text = go.AddComponent<TextRenderer>();
            text.FontSize = 40f;
            text.Font = "Bold";
            text.Alignment = TextAlign.MiddleCenter;
            text.OutlineColor = new Color(0.1f, 0.05f, 0.2f, 1f);
            text.OutlineWidth = 3f;
            text.SortingLayer = "Front";
            text.SortingOrder = 100;
        }
        else
        {
            go = t.GameObject;
            text = go.GetComponent<TextRenderer>()!;
        }
        var info = board.Info;
        text.MaxWidth = Math.Max(200f, (info.TotalColunas - 2) * info.TabWidth);
        text.Text = board.Runtime.Localization.Translate(Term);
        var centre = board.CellLocalPosition(0, 0) + new Vector3((info.TotalColunas - 1) * info.TabWidth * 0.5f,
            -(info.TotalLinhas - 1) * info.TabHeight * 0.5f, 0f);
        go.Transform.LocalPosition = new Vector3(centre.X, centre.Y, -50f);

        board.Runtime.Tweens.Kill(go.Transform);
        go.SetActive(true);
        go.Transform.LocalScale = new Vector3(0, 0, 1);
        go.Transform.TweenScale(new Vector3(1, 1, 1), 1f).SetEase(Ease.OutBack);
        go.Transform.TweenScale(new Vector3(0, 0, 1), 1f).SetEase(Ease.InBack).SetDelay(3f)
            .OnComplete(static g => g.SetActive(false), go);
        return go;
    }
}
