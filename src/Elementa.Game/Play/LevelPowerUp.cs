using System.Collections;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// One power-up button of the level screen: locked (the ring shows unlock progress), charging (the ring shows
/// the charge) or ready (glow and pulse). A ready icon is dragged onto the board — or picked up with its key —
/// and released over a token to strike the element's pattern, which spends the whole charge.
/// </summary>
public class LevelPowerUp : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The ready pulse of the glow.</summary>
    public Tween? ActiveTween;
    /// <summary>Kept with the other two; not used.</summary>
    public Tween? ActiveTween2;
    /// <summary>The ready pulse of the icon.</summary>
    public Tween? ActiveTween3;
    /// <summary>A fill animation is running.</summary>
    public bool AnimandoFill;
    /// <summary>Colour of this element's balloon and its arrow.</summary>
    public Color Color = Color.White;
    /// <summary>The icon is being dragged.</summary>
    public bool Draging;
    /// <summary>Charge ratio shown, 1 when ready.</summary>
    public float fillValue;
    /// <summary>Unlock progress: counter ÷ threshold.</summary>
    public float fillValueUnlock;
    /// <summary>The canvas the icon is moved to while dragged.</summary>
    public RectTransform? GameCanvas;
    /// <summary>Pointer position in the canvas while dragging.</summary>
    public Vector3 globalMousePos;
    /// <summary>The element's icon.</summary>
    public UiImage? ItemSprite;
    /// <summary>The icon's rectangle.</summary>
    public RectTransform? ItemSpriteRect;
    /// <summary>The icon's home parent, taken at start.</summary>
    public RectTransform? OldCanvas;
    /// <summary>The charge fill (ring, fill amount 0..1).</summary>
    public UiImage? PowerFill;
    /// <summary>The glow around the button.</summary>
    public UiImage? PowerGlow;
    /// <summary>The lock shown while the element is locked.</summary>
    public RectTransform? Locked;
    /// <summary>The element.</summary>
    public LevelPowerUps PowerUp;
    /// <summary>The charge at which the button is ready.</summary>
    public int TokensToUnlock = 40;
    /// <summary>The player's record of the element, taken at start.</summary>
    public PowerUpSave PowerUpSave = new();
    /// <summary>The button's picture, turned back upright when the charge is spent.</summary>
    public GameObject? PowerUpSprite;
    /// <summary>The ready state is shown.</summary>
    public bool ReadyForUse;
    /// <summary>The icon picture.</summary>
    public string Sprite = "";
    /// <summary>The icon's home anchored position, taken at start.</summary>
    public Vector3 startPosition;
    /// <summary>Seconds until the balloon hides itself (touch devices, and while dragging).</summary>
    public float AutoHideHelp;

    /// <summary>The bar this button belongs to.</summary>
    public LevelPowerUpBar? Bar;

    bool _started;

    /// <summary>The element's row of the element table.</summary>
    public PowerUpElement Element => PowerUpElements.Of(PowerUp);

    /// <summary>The charge is full: the icon may be used.</summary>
    public bool Ready => PowerUpSave.Unlocked && PowerUpSave.Tokens >= TokensToUnlock;

    public override void Start()
    {
        OldCanvas = ItemSpriteRect?.ParentRect;
        if (ItemSpriteRect != null) startPosition = new Vector3(ItemSpriteRect.AnchoredPosition, 0f);
        if (ItemSprite != null) ItemSprite.Sprite = Sprite;
        PowerUpSave = LevelPowerUpBar.PlayerRecord(PowerUp);
        if (PowerGlow != null) PowerGlow.Alpha = 0f;
        LevelPowerUpBar.HideHelp();
        _started = true;
        Step();
        fillValue = PowerUpSave.Tokens < TokensToUnlock ? 0.94f * PowerUpElements.ChargeRatio(PowerUpSave.Tokens, TokensToUnlock) : 1f;
        if (PowerFill != null) PowerFill.FillAmount = fillValue;
    }

    public override void Update()
    {
        if (_started) Step();
    }

    /// <summary>The per-frame update: unlock, counters, balloon timer, lock and icon, fill, ready state.</summary>
    void Step()
    {
        var save = PowerUpSave;
        var player = LevelInterface.CurrentPlayer();
        if (!save.Unlocked && fillValueUnlock >= 1f)
        {
            save.Unlocked = true;
            save.Tokens = TokensToUnlock; // a freshly unlocked element starts fully charged
        }
        fillValueUnlock = player != null ? PowerUpCounters.UnlockRatio(player.SaveData, PowerUp) : 0f;

        var bar = Bar ?? LevelPowerUpBar.instance;

        if (AutoHideHelp > 0f)
        {
            AutoHideHelp -= Runtime.Time.DeltaTime;
            if (AutoHideHelp <= 0f) LevelPowerUpBar.HideHelp();
        }

        if (ItemSprite != null && ItemSprite.GameObject.ActiveSelf != save.Unlocked) ItemSprite.GameObject.SetActive(save.Unlocked);
        if (Locked != null && Locked.GameObject.ActiveSelf == save.Unlocked) Locked.GameObject.SetActive(!save.Unlocked);
        if (ItemSpriteRect != null)
        {
            var icon = ItemSpriteRect.Transform;
            bool dragged = bar?.ActivePowerUp == this;
            bool animating = Runtime.Tweens.IsTweening(icon);
            if (dragged && icon.LocalScale.X <= 1f && !animating)
                icon.TweenScale(new Vector3(1.1f, 1.1f, 1f), 0.3f).SetEase(Ease.OutBack);
            else if (!dragged && icon.LocalScale.X > 1f && !animating && !ReadyForUse)
                icon.TweenScale(Vector3.One, 0.3f).SetEase(Ease.InBack);
        }

        float ratio;
        if (save.Unlocked) ratio = PowerUpElements.ChargeRatio(save.Tokens, TokensToUnlock);
        else
        {
            save.Tokens = 0;
            ratio = fillValueUnlock;
        }
        fillValue = save.Tokens < TokensToUnlock || !save.Unlocked ? Math.Min(ratio, 1f) : 1f;
        if (PowerFill != null && MathF.Abs(PowerFill.FillAmount - fillValue) > 1e-4f && !AnimandoFill)
        {
            AnimandoFill = true;
            var fill = PowerFill;
            Runtime.Tweens.To(fill, static f => f.FillAmount, static (f, v) => f.FillAmount = v, fillValue, 0.4f).SetEase(Ease.OutSine)
                .SetTarget(fill).OnComplete(static p => p.AnimandoFill = false, this).OnKill(static p => p.AnimandoFill = false, this);
        }

        if (!Ready)
        {
            KillPulses();
            if (ReadyForUse)
            {
                ReadyForUse = false;
                PowerUpSprite?.Transform.TweenLocalRotate(Vector3.Zero, 2f).SetEase(Ease.OutBack);
                if (PowerGlow != null) PowerGlow.Alpha = 0f;
                ItemSpriteRect?.Transform.TweenScale(Vector3.One, 0.2f).SetEase(Ease.InBack);
            }
        }
        else if (!ReadyForUse)
        {
            ReadyForUse = true;
            if (PowerGlow != null)
            {
                PowerGlow.Alpha = 0f;
                ActiveTween = PowerGlow.TweenAlpha(0.3f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            }
            if (ItemSpriteRect != null)
                ActiveTween3 = ItemSpriteRect.Transform.TweenScale(new Vector3(1.3f, 1.3f, 1f), 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            var board = Board.board;
            if (board != null && board.Statistics.TimePlaying >= 0.5f) Runtime.Audio.Play("sfx_powerfull");
        }
    }

    void KillPulses()
    {
        ActiveTween?.Kill();
        ActiveTween3?.Kill();
        ActiveTween = null;
        ActiveTween3 = null;
    }

    /// <summary>A charge arrived: the glow flashes twice and fades out.</summary>
    public void Glow()
    {
        if (PowerGlow == null) return;
        var glow = PowerGlow;
        if (ReadyForUse) return; // the ready pulse owns the glow
        Runtime.Tweens.Kill(glow);
        glow.Alpha = 0f;
        var seq = Runtime.Tweens.Sequence();
        seq.Append(glow.TweenAlpha(1f, 0.5f).SetLoops(2, LoopType.Yoyo));
        seq.Append(glow.TweenAlpha(0f, 0.3f));
        seq.SetTarget(glow);
    }

    // ------------------------------------------------------------------ the balloon

    public void OnPointerEnter(PointerEventData e)
    {
        if (Draging) return;
        (Bar ?? LevelPowerUpBar.instance)?.ShowBalloon(this);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (!LevelPowerUpBar.TouchDevice) LevelPowerUpBar.HideHelp();
    }

    /// <summary>Hides the information balloon of the level's bar.</summary>
    public static void HideHelp() => LevelPowerUpBar.HideHelp();

    // ------------------------------------------------------------------ drag and drop

    public void OnPointerDown(PointerEventData e)
    {
        if (LevelPowerUpBar.CheatMode() && Runtime.Input.GetKey(Key.LeftControl)) PowerUpSave.Tokens = 500;
        if (fillValue < 1f || !Ready) return;
        ItemSpriteRect?.Transform.TweenScale(new Vector3(1.1f, 1.1f, 1f), 0.3f).SetEase(Ease.OutBack);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var bar = Bar ?? LevelPowerUpBar.instance;
        if (!Ready || bar == null || bar.ActivePowerUp != null) return;
        bar.PickUp(this, keyboard: false);
        Draging = true;
        MoveIconTo(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        var bar = Bar ?? LevelPowerUpBar.instance;
        if (!Ready || bar?.ActivePowerUp != this) return;
        MoveIconTo(e.Position);
        Draging = true;
        LevelPowerUpBar.HideHelp();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!Draging) return;
        Draging = false;
        (Bar ?? LevelPowerUpBar.instance)?.Release(this);
    }

    /// <summary>Moves the icon from its button to the top of <see cref="GameCanvas"/> (drawn above everything).</summary>
    internal void LiftIcon()
    {
        if (ItemSpriteRect == null || GameCanvas == null) return;
        var rect = ItemSpriteRect;
        var centre = rect.PivotPosition;
        Runtime.Tweens.Kill(rect);
        rect.Transform.SetParent(GameCanvas.Transform, false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
        if (ItemSprite != null) ItemSprite.RaycastTarget = false; // the tokens under the icon keep the pointer
    }

    /// <summary>Puts the dragged icon under a design-screen point (y down).</summary>
    internal void MoveIconTo(Vector2 screen)
    {
        if (ItemSpriteRect == null || ItemSpriteRect.ParentRect != GameCanvas) return;
        var canvasPoint = Canvas.ScreenToCanvas(screen);
        globalMousePos = new Vector3(canvasPoint, 0f);
        ItemSpriteRect.AnchoredPosition = canvasPoint;
    }

    /// <summary>Moves the icon back under its button and flies it home in 0.5 s.</summary>
    public void BackToStartPosition()
    {
        if (ItemSpriteRect == null || OldCanvas == null) return;
        var rect = ItemSpriteRect;
        if (rect.ParentRect != OldCanvas)
        {
            var at = rect.PivotPosition;
            var home = OldCanvas.PivotPosition;
            rect.Transform.SetParent(OldCanvas.Transform, false);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = at - home;
        }
        Runtime.Tweens.Kill(rect);
        rect.TweenAnchored(new Vector2(startPosition.X, startPosition.Y), 0.5f).SetEase(Ease.InOutSine);
    }

    readonly List<Token?> _strikeTargets = new();

    /// <summary>The strike: spends the charge and sends one wand to every target that exists.</summary>
    public IEnumerator UsePowerUp(LevelPowerUps PowerUp)
    {
        PowerUpSave.Tokens = 0;
        var bar = Bar ?? LevelPowerUpBar.instance;
        // the bar's list is copied (it changes as the wands land), into a list kept for the next strike
        var targets = _strikeTargets;
        targets.Clear();
        if (bar?.TokensAfetados is { } affected) targets.AddRange(affected);
        var board = Board.board;
        if (board != null) board.Statistics.UsouPowerUp = true;
        bar?.CountUse(PowerUp);

        if (ItemSpriteRect != null)
        {
            var icon = ItemSpriteRect.Transform;
            icon.TweenLocalRotate(new Vector3(0, 0, -10f), 0.2f).SetDelay(0.3f).SetLoops(2, LoopType.Yoyo);
        }
        Runtime.Audio.Play("sfx_use_magic");

        var from = bar?.ButtonWorldPosition(this) ?? Vector3.Zero;
        var pool = Runtime.Pools.Get(Board.PoolName);
        foreach (var target in targets)
        {
            if (target == null || !target.IsSpawned) continue;
            ItemSpriteRect?.Transform.TweenLocalRotate(Vector3.Zero, 0.1f).SetLoops(2, LoopType.Yoyo);
            var go = BoardItems.SpawnEffect(pool, Element.Wand, from);
            go?.GetComponent<WandParticle>()?.Mata(target);
        }
        BoardHost.Tell(host => host.BlockInput(1f));
        yield return Wait.Seconds(0.5f);
        BackToStartPosition();
    }
}
