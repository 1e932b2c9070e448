using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The darkening overlay of the in-level help. Board pieces a help talks about are lifted to the
/// "UIGlobal" layer, drawn above the board's shade; interface elements are moved under the front canvas,
/// drawn above the interface's shade. <see cref="PutBack"/> returns everything to where it was.
/// </summary>
public sealed class HelpOverlay
{
    /// <summary>The layer lifted board pieces are drawn on (above the board's shade).</summary>
    public const string LiftLayer = "UIGlobal";
    /// <summary>How dark the shade gets.</summary>
    public const float ShadeAlpha = 0.65f;

    /// <summary>Shade over the board (a world sprite on the "Front" layer).</summary>
    public SpriteRenderer? BoardShade;
    /// <summary>Shade over the interface, just below the help balloon.</summary>
    public UiImage? InterfaceShade;
    /// <summary>The canvas above the interface that lifted interface elements move to.</summary>
    public Canvas? CanvasFront;
    /// <summary>Shade over the interface around the board while board pieces are lifted (the board has its own).</summary>
    public CanvasGroup? InterfaceFrame;

    readonly List<(Behaviour Graphic, string Layer, int Order)> _lifted = new();
    readonly List<(RectTransform Rect, Transform Parent, int Index)> _moved = new();

    /// <summary>Anything is lifted or the shade is up.</summary>
    public bool Active => _lifted.Count > 0 || _moved.Count > 0 || (BoardShade?.GameObject.ActiveSelf ?? false);

    /// <summary>True when <paramref name="go"/> (or a graphic under it) is lifted.</summary>
    public bool IsLifted(GameObject go)
    {
        foreach (var (g, _, _) in _lifted) if (g.GameObject == go) return true;
        foreach (var (r, _, _) in _moved) if (r.GameObject == go) return true;
        return false;
    }

    /// <summary>Lifts the sprites, texts and particles of <paramref name="go"/> and everything under it.</summary>
    public void Lift(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        ShowShade(board: true);
        foreach (var sr in go.GetComponentsInChildren<SpriteRenderer>(true)) Lift(sr, sr.SortingLayer, sr.SortingOrder);
        foreach (var tr in go.GetComponentsInChildren<TextRenderer>(true)) Lift(tr, tr.SortingLayer, tr.SortingOrder);
        foreach (var pe in go.GetComponentsInChildren<ParticleEmitter>(true)) Lift(pe, pe.SortingLayer, pe.SortingOrder);
    }

    void Lift(Behaviour graphic, string layer, int order)
    {
        foreach (var (g, _, _) in _lifted) if (ReferenceEquals(g, graphic)) return;
        _lifted.Add((graphic, layer, order));
        // The pieces keep their stacking among themselves: the old layer becomes part of the order.
        SetLayer(graphic, LiftLayer, SortingLayers.IndexOf(layer) * 1000 + order);
    }

    static void SetLayer(Behaviour graphic, string layer, int order)
    {
        switch (graphic)
        {
            case SpriteRenderer sr: sr.SortingLayer = layer; sr.SortingOrder = order; break;
            case TextRenderer tr: tr.SortingLayer = layer; tr.SortingOrder = order; break;
            case ParticleEmitter pe: pe.SortingLayer = layer; pe.SortingOrder = order; break;
        }
    }

    /// <summary>Moves an interface element under the front canvas, where it stays at the same place on screen.</summary>
    public void Lift(RectTransform? rect)
    {
        if (rect == null || rect.IsDestroyed || CanvasFront == null || rect.Transform.Parent == null) return;
        foreach (var (r, _, _) in _moved) if (r == rect) return;
        ShowShade(board: false);
        var before = rect.Rect.Min;
        _moved.Add((rect, rect.Transform.Parent, rect.Transform.GetSiblingIndex()));
        rect.Transform.SetParent(CanvasFront.Transform, false);
        rect.AnchoredPosition += before - rect.Rect.Min;
    }

    void ShowShade(bool board)
    {
        if (board && InterfaceFrame != null && !InterfaceFrame.GameObject.ActiveSelf)
        {
            InterfaceFrame.GameObject.SetActive(true);
            InterfaceFrame.Runtime.Tweens.Kill(InterfaceFrame);
            InterfaceFrame.Alpha = 0f;
            InterfaceFrame.TweenAlpha(1f, 0.3f);
        }
        var shade = board ? (Behaviour?)BoardShade : InterfaceShade;
        if (shade == null || shade.GameObject.ActiveSelf) return;
        shade.GameObject.SetActive(true);
        if (shade is IAlphaTarget a)
        {
            shade.Runtime.Tweens.Kill(a);
            a.Alpha = 0f;
            a.TweenAlpha(ShadeAlpha, 0.3f);
        }
    }

    /// <summary>Puts every lifted piece back and hides the shades.</summary>
    public void PutBack()
    {
        foreach (var (g, layer, order) in _lifted)
            if (!g.IsDestroyed) SetLayer(g, layer, order);
        _lifted.Clear();
        for (int i = _moved.Count - 1; i >= 0; i--)
        {
            var (rect, parent, index) = _moved[i];
            if (rect.IsDestroyed || parent.IsDestroyed) continue;
            var before = rect.Rect.Min;
            rect.Transform.SetParent(parent, false);
            rect.Transform.SetSiblingIndex(index);
            rect.AnchoredPosition += before - rect.Rect.Min;
        }
        _moved.Clear();
        foreach (var shade in new Behaviour?[] { BoardShade, InterfaceShade, InterfaceFrame })
            if (shade != null && !shade.IsDestroyed)
            {
                shade.Runtime.Tweens.Kill(shade);
                shade.GameObject.SetActive(false);
            }
    }

    /// <summary>
    /// Builds the shades and the front canvas. The board's shade is a world sprite that follows the camera;
    /// the interface's shade sits in <paramref name="hud"/>'s canvas.
    /// </summary>
    internal static HelpOverlay Build(Transform hudRoot, int hudSortOrder)
    {
        var overlay = new HelpOverlay();
        var shadeGo = new GameObject("HelpShade");
        var sr = shadeGo.AddComponent<SpriteRenderer>();
        sr.Sprite = "ui_white";
        sr.Color = Color.Clear;
        sr.SortingLayer = "Front";
        sr.SortingOrder = 1000;
        sr.DrawMode = SpriteDrawMode.Sliced;
        var follow = shadeGo.AddComponent<FollowBoard>();
        shadeGo.SetActive(false);
        overlay.BoardShade = sr;

        var ui = Ui.Image(hudRoot, "HelpInterfaceShade", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Color.Clear);
        ui.RaycastTarget = false;
        ui.GameObject.SetActive(false);
        overlay.InterfaceShade = ui;

        // four pieces around the board's place on screen, so the interface darkens as much as the board
        var frame = Ui.Rect(hudRoot, "HelpInterfaceFrame", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        overlay.InterfaceFrame = frame.GameObject.AddComponent<CanvasGroup>();
        follow.Frame = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            var piece = Ui.Image(frame.Transform, "Piece" + i, null, AnchorPreset.BottomLeft, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, ShadeAlpha));
            piece.RaycastTarget = false;
            piece.RectTransform.Pivot = Vector2.Zero;
            follow.Frame[i] = piece.RectTransform;
        }
        frame.GameObject.SetActive(false);

        overlay.CanvasFront = Ui.Canvas("CanvasFront", hudSortOrder + 1);
        return overlay;
    }

    /// <summary>
    /// Keeps the board's shade over the board's cells whatever the camera does, and the interface's frame of
    /// shade around the board's place on screen.
    /// </summary>
    sealed class FollowBoard : Behaviour
    {
        public RectTransform[] Frame = Array.Empty<RectTransform>();

        public override void LateUpdate()
        {
            if (Runtime.MainCamera is not { } cam) return;
            Vector3 centre;
            Vector2 size;
            if (Board.board is { } board && board.Info.TotalColunas > 0 && board.Info.TotalLinhas > 0)
            {
                var info = board.Info;
                size = LevelScene.BoardSize(board);
                centre = board.Transform.Position + new Vector3((info.TotalColunas - 1) * info.TabWidth * 0.5f,
                    (Board.RowOrigin - (info.TotalLinhas - 1) * 0.5f) * info.TabHeight, 0f);
            }
            else
            {
                centre = cam.Transform.Position;
                size = new Vector2(cam.HalfWidth * 2f, cam.OrthographicSize * 2f);
            }
            Transform.Position = new Vector3(centre.X, centre.Y, 0f);
            if (GameObject.GetComponent<SpriteRenderer>() is { } sr) sr.Size = size;
            if (Frame.Length < 4) return;

            // the board's rectangle on the canvas (y up), clamped to the canvas
            var a = cam.WorldToScreen(centre - new Vector3(size.X, size.Y, 0) * 0.5f);
            var b = cam.WorldToScreen(centre + new Vector3(size.X, size.Y, 0) * 0.5f);
            float w = Runtime.Screen.DesignWidth, h = Runtime.Screen.DesignHeight;
            float x0 = Math.Clamp(Math.Min(a.X, b.X), 0, w), x1 = Math.Clamp(Math.Max(a.X, b.X), 0, w);
            float y0 = Math.Clamp(h - Math.Max(a.Y, b.Y), 0, h), y1 = Math.Clamp(h - Math.Min(a.Y, b.Y), 0, h);
            Place(Frame[0], 0, 0, x0, h);
            Place(Frame[1], x1, 0, w - x1, h);
            Place(Frame[2], x0, 0, x1 - x0, y0);
            Place(Frame[3], x0, y1, x1 - x0, h - y1);
        }

        static void Place(RectTransform r, float x, float y, float w, float h)
        {
            r.AnchoredPosition = new Vector2(x, y);
            r.SizeDelta = new Vector2(Math.Max(0, w), Math.Max(0, h));
        }
    }
}

/// <summary>A bouncing arrow: moves by <see cref="Offset"/> and back, endlessly, while it is shown.</summary>
public class ArrowHelp : Behaviour
{
    /// <summary>How far the arrow travels, in canvas pixels.</summary>
    public Vector2 Offset = new(-30f, 0f);
    /// <summary>The running tween.</summary>
    public Tween? Arrow;

    public override void OnEnable()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        Arrow = rect.TweenAnchored(Offset, 1f).SetRelative().SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnDisable()
    {
        Arrow?.Kill();
        Arrow = null;
    }
}

/// <summary>
/// A help balloon with a character picture, for the map: it can bring one element in front of its shade and
/// grow another in while it is open. No rule of the game opens it yet; it is there for the map's helps.
/// </summary>
public class formHelpMap : Behaviour
{
    /// <summary>The two character pictures.</summary>
    public UiImage? Char2, Char3;
    /// <summary>The balloon's text.</summary>
    public UiText? labelHelp;
    /// <summary>Where the brought-forward element came from.</summary>
    public Transform? OldObjectToBringToFrontParent;
    /// <summary>The element shown in front of the shade while the balloon is open.</summary>
    public RectTransform? ObjectToBringToFront;
    /// <summary>The element grown in while the balloon is open.</summary>
    public RectTransform? ObjectToActivate;

    /// <summary>Opens the balloon with character <paramref name="Char"/> (2 or 3) and the text of <paramref name="Tag"/>.</summary>
    public void Show(int Char, string Tag, RectTransform? objectToBringToFront, RectTransform? objectToActivate)
    {
        Char2?.GameObject.SetActive(false);
        Char3?.GameObject.SetActive(false);
        ObjectToBringToFront = objectToBringToFront;
        ObjectToActivate = objectToActivate;
        if (objectToBringToFront != null && Transform.Parent != null)
        {
            OldObjectToBringToFrontParent = objectToBringToFront.Transform.Parent;
            objectToBringToFront.Transform.SetParent(Transform.Parent, true);
            // in front of the shade, behind the balloon itself
            objectToBringToFront.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
        }
        if (objectToActivate != null)
        {
            objectToActivate.Transform.LocalScale = new Vector3(0f, 0f, 1f);
            objectToActivate.GameObject.SetActive(true);
            objectToActivate.Transform.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
        }
        if (Char == 3) Char3?.GameObject.SetActive(true);
        else if (Char == 2) Char2?.GameObject.SetActive(true);
        if (labelHelp != null) labelHelp.Text = Runtime.Localization.Translate(Tag);
        if (GameObject.GetComponent<Dialog>() is { } dialog) Dialogs.ShowDialog(dialog, 0f, ShowDialogEffect.Fade);
    }

    /// <summary>Puts the brought-forward element back, shrinks the grown one away and closes the balloon.</summary>
    public void CloseHelp()
    {
        if (ObjectToBringToFront != null && OldObjectToBringToFrontParent != null && !OldObjectToBringToFrontParent.IsDestroyed)
            ObjectToBringToFront.Transform.SetParent(OldObjectToBringToFrontParent, true);
        ObjectToBringToFront = null;
        if (ObjectToActivate is { } grown)
        {
            grown.Transform.TweenScale(new Vector3(0f, 0f, 1f), 0.3f).SetEase(Ease.InBack)
                .OnComplete(static g => { if (!g.IsDestroyed) g.GameObject.SetActive(false); }, grown);
            ObjectToActivate = null;
        }
        if (GameObject.GetComponent<Dialog>() is { } dialog) Dialogs.CloseDialog(dialog);
    }

    /// <summary>Builds the balloon (inactive) under <paramref name="parent"/>, with its shade.</summary>
    internal static formHelpMap Build(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formHelpMap", new Vector2(1000, 400));
        var dialog = shell.Dialog;
        var form = shell.Go.AddComponent<formHelpMap>();
        var pt = shell.Content;
        form.Char2 = Ui.Image(pt, "Char2", "token02", AnchorPreset.MiddleLeft, new Vector2(40, 20), new Vector2(180, 180));
        form.Char3 = Ui.Image(pt, "Char3", "token03", AnchorPreset.MiddleLeft, new Vector2(40, 20), new Vector2(180, 180));
        foreach (var c in new[] { form.Char2, form.Char3 }) { c.PreserveAspect = true; c.RaycastTarget = false; c.GameObject.SetActive(false); }
        form.labelHelp = shell.Text("labelHelp", TextRole.Body, new Vector2(250, -40), new Vector2(700, 220), 38f, AnchorPreset.TopLeft,
            TextAlign.MiddleLeft);
        var ok = shell.Button("btOk", "ok", ButtonKind.Blue, new Vector2(0, 40), new Vector2(260, 90), form.CloseHelp);
        dialog.OkButton = ok;
        dialog.EscapeButton = ok;
        return form;
    }
}
