using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The four power-up buttons of a level screen and their shared state: the button being dragged (or held with
/// the keyboard), the preview of the tokens it would hit, the information balloon, and the keys 1–4 that pick a
/// ready power-up up (the board cursor aims it, Space or Enter strikes, Escape puts it back).
/// </summary>
public partial class LevelPowerUpBar : Behaviour, IPowerUpBar
{
    /// <summary>The power-up bar of the current level screen.</summary>
    public static LevelPowerUpBar? instance
    {
        get => GameContext.CurrentOrNull?.LevelPowerUpBar;
        set => GameContext.Current.LevelPowerUpBar = value;
    }

    /// <summary>The button being dragged or held, or none.</summary>
    public LevelPowerUp? ActivePowerUp;
    /// <summary>The button whose balloon was opened last.</summary>
    public LevelPowerUp? FocusedPowerup;
    /// <summary>The token under a dragged power-up.</summary>
    public Token? TokenEmFoco;
    /// <summary>The tokens a dragged power-up would hit, one entry per pattern cell (null where there is none).</summary>
    public List<Token?> TokensAfetados = new();
    /// <summary>The information balloon.</summary>
    public CanvasGroup? Help;
    /// <summary>The balloon's arrow.</summary>
    public UiImage? Arrow;
    /// <summary>The element's name in the balloon.</summary>
    public UiText? labelPowerName;
    /// <summary>The player's counter of the element's colour.</summary>
    public UiText? labelPower;
    /// <summary>The unlock threshold.</summary>
    public UiText? labelPowerUnlockWith;
    /// <summary>The element's icon beside its name.</summary>
    public UiImage? HelpToken;
    /// <summary>The charging colour beside the unlock counter.</summary>
    public UiImage? HelpToken2;
    /// <summary>The charging colour beside the charge.</summary>
    public UiImage? HelpToken3;
    /// <summary>Balloon section shown while locked.</summary>
    public RectTransform? UnlockInfo;
    /// <summary>Balloon section shown while unlocked.</summary>
    public RectTransform? FillInfo;
    /// <summary>Balloon section shown when ready.</summary>
    public RectTransform? ReadForUse;
    /// <summary>The charge bar in the balloon.</summary>
    public UiImage? FillInfoImage;
    /// <summary>The charge meter of the balloon (caption, colour, bar and label), hidden once ready.</summary>
    public RectTransform? FillMeter;
    /// <summary>"charge/ready value" in the balloon.</summary>
    public UiText? FillInfoLabel;
    /// <summary>The keys line in the balloon.</summary>
    public UiText? labelKeys;
    /// <summary>The four buttons.</summary>
    public List<LevelPowerUp> LevelPowerUpList = new();
    /// <summary>The level interface that owns the bar (none in a headless bot session).</summary>
    public LevelInterface? Hud;

    /// <summary>Uses of each element in this level, indexed by <see cref="LevelPowerUps"/>.</summary>
    public readonly int[] Uses = new int[4];
    /// <summary>Wands flying or shrinking their target.</summary>
    public int WandsInFlight;

    /// <summary>The held power-up is aimed with the board cursor (picked up with its key).</summary>
    public bool HeldWithKeyboard { get; private set; }
    int _keysFrame = -1;

    /// <summary>Charge at which each element is ready, in the order Tree, Mountain, Fire, Water (the declared use values by strength).</summary>
    public static readonly int[] ReadyValues =
    {
        (int)Constants.GreenUse, (int)Constants.YellowUse, (int)Constants.RedUse, (int)Constants.BlueUse,
    };

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ------------------------------------------------------------------ shared helpers

    /// <summary>The profile's record of an element; a throwaway record when no profile plays.</summary>
    public static PowerUpSave PlayerRecord(LevelPowerUps p)
        => LevelInterface.CurrentPlayer()?.GetPowerUpSave(p) ?? new PowerUpSave { PowerUp = p };

    /// <summary>
    /// The charge path of an ordinary token of an element's colour that left the board: the player's colour
    /// counter, and a charge particle flying to the element's button (credited at once when the level shows no
    /// bar).
    /// </summary>
    public static void Charge(Token token, Player player)
    {
        var e = PowerUpElements.OfToken(token.tokenname);
        if (e == null) return;
        PowerUpCounters.Count(player.SaveData, e.PowerUp);
        var bar = instance;
        var button = bar?.Button(e.PowerUp);
        if (bar == null || button == null)
        {
            player.GetPowerUpSave(e.PowerUp).Tokens += 1;
            return;
        }
        var go = BoardItems.SpawnEffect(token.Runtime.Pools.Get(Board.PoolName), e.ChargeParticle, token.Transform.Position);
        var particle = go?.GetComponent<FillParticle>();
        if (particle == null)
        {
            player.GetPowerUpSave(e.PowerUp).Tokens += 1;
            return;
        }
        particle.Spawn(bar.ButtonWorldPosition(button), e.PowerUp);
    }

    /// <summary>A charge particle arrived: one more charge on the player's record, and the button glows.</summary>
    public static void Credit(LevelPowerUps p)
    {
        PlayerRecord(p).Tokens += 1;
        instance?.Button(p)?.Glow();
    }

    bool IPowerUpBar.Holding => ActivePowerUp != null;
    Token? IPowerUpBar.Aimed => TokenEmFoco;
    bool IPowerUpBar.WouldHit(Token token) => TokensAfetados.Contains(token);
    void IPowerUpBar.WandLaunched() => WandsInFlight++;
    void IPowerUpBar.WandLanded()
    {
        if (WandsInFlight > 0) WandsInFlight--;
    }

    /// <summary>The build's developer aids are on.</summary>
    public static bool CheatMode() => Board.CheatModeOn();

    /// <summary>Touch devices hide the balloon on a timer instead of on pointer exit (the desktop has none).</summary>
    public static bool TouchDevice => false;

    /// <summary>Hides the information balloon if it is shown.</summary>
    public static void HideHelp()
    {
        var help = instance?.Help;
        if (help == null || !help.GameObject.ActiveSelf) return;
        help.Runtime.Tweens.Kill(help);
        help.GameObject.SetActive(false);
    }

    /// <summary>The button of an element, or null.</summary>
    public LevelPowerUp? Button(LevelPowerUps p)
    {
        foreach (var b in LevelPowerUpList)
            if (b.PowerUp == p) return b;
        return null;
    }

    /// <summary>Adds one use of the element (the Lab and the results read these).</summary>
    public void CountUse(LevelPowerUps p) => Uses[(int)p]++;

    /// <summary>
    /// A power-up may strike now: the board is playing after the start banner, nothing blocks input, no dialog is
    /// open and no reshuffle runs.
    /// </summary>
    public bool CanUseNow()
    {
        var board = Board.board;
        if (board == null || board.Status != BoardStatus.bsPlaying || board.FazendoShuffle) return false;
        if (InputBlock.IsBlocked || Dialogs.Modals.Count > 0) return false;
        return Hud == null || Hud.Playing;
    }

    /// <summary>The keys 1–4, Space, Enter and Escape were the bar's in this frame (the board and the menu leave them).</summary>
    public bool OwnsKeys => HeldWithKeyboard || _keysFrame == Runtime.Time.FrameCount;

    /// <summary>Where a button's centre is in the world, through the board camera.</summary>
    public Vector3 ButtonWorldPosition(LevelPowerUp button)
    {
        var rect = button.GameObject.GetComponent<RectTransform>();
        var screen = rect != null ? Canvas.CanvasToScreen(rect.PivotPosition) : Vector2.Zero;
        var cam = Board.board?.BoardCamera ?? Runtime.MainCamera;
        var w = cam?.ScreenToWorld(screen) ?? new Vector3(screen, 0f);
        return new Vector3(w.X, w.Y, -50f);
    }

    /// <summary>The design-screen centre of a button (y down, like the mouse).</summary>
    public static Vector2 ButtonScreenPosition(LevelPowerUp button)
    {
        var rect = button.GameObject.GetComponent<RectTransform>();
        return rect != null ? Canvas.CanvasToScreen(rect.PivotPosition) : Vector2.Zero;
    }

    // ------------------------------------------------------------------ per frame: keys and the preview

    public override void Update()
    {
        if (ActivePowerUp == null)
        {
            TokensAfetados.Clear();
            TokenEmFoco = null;
        }
        var input = Runtime.Input;
        if (CheatMode() && input.GetKeyDown(Key.U))
            foreach (var b in LevelPowerUpList)
            {
                b.PowerUpSave.Unlocked = true;
                b.ItemSprite?.GameObject.SetActive(true);
            }
        Keys();
        Preview();
        RefreshBalloon();
    }

    void Keys()
    {
        var input = Runtime.Input;
        if (Dialogs.Modals.Count > 0) return;
        if (HeldWithKeyboard && ActivePowerUp is { } held)
        {
            if (input.GetKeyDown(Key.Escape))
            {
                _keysFrame = Runtime.Time.FrameCount;
                PutBack(held);
                return;
            }
            if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
            {
                _keysFrame = Runtime.Time.FrameCount;
                Release(held);
                return;
            }
            foreach (var b in LevelPowerUpList)
                if (b != held && input.GetKeyDown(b.Element.Key) && b.Ready)
                {
                    // another key swaps the held power-up
                    _keysFrame = Runtime.Time.FrameCount;
                    PutBack(held);
                    PickUp(b, keyboard: true);
                    return;
                }
            FollowCursor(held);
            return;
        }
        if (ActivePowerUp != null) return;
        foreach (var b in LevelPowerUpList)
        {
            if (!input.GetKeyDown(b.Element.Key)) continue;
            if (!b.Ready || !CanUseNow()) return;
            _keysFrame = Runtime.Time.FrameCount;
            PickUp(b, keyboard: true);
            return;
        }
    }

    /// <summary>The keyboard cursor of the board, brought up on a playable cell.</summary>
    BoardKeyboard? Cursor()
    {
        var board = Board.board;
        var kb = board?.GameObject.GetComponent<BoardKeyboard>();
        if (board == null || kb == null) return null;
        kb.ShowCursor(board);
        return kb;
    }

    void FollowCursor(LevelPowerUp held)
    {
        var board = Board.board;
        var kb = board?.GameObject.GetComponent<BoardKeyboard>();
        var cell = kb != null && kb.CursorVisible ? board!.BoardTabinColunaLinha(kb.Coluna, kb.Linha) : null;
        if (cell == null) return;
        var cam = board!.BoardCamera ?? Runtime.MainCamera;
        if (cam == null) return;
        held.MoveIconTo(cam.WorldToScreen(cell.Transform.Position) + new Vector2(34f, -34f));
    }

    /// <summary>The token the held power-up is aimed at: the cursor's with the keyboard, else the one under the pointer.</summary>
    public Token? Centre()
    {
        var board = Board.board;
        if (board == null) return null;
        if (!HeldWithKeyboard) return board.TokenMouseOver;
        var kb = board.GameObject.GetComponent<BoardKeyboard>();
        return kb != null && kb.CursorVisible ? board.BoardTokenInColunaLinha(kb.Coluna, kb.Linha) : null;
    }

    /// <summary>
    /// The preview, refreshed every frame while a power-up is held (tokens fall and die under a still pointer):
    /// the element's pattern around the centre token; nothing when it may not strike now.
    /// </summary>
    void Preview()
    {
        var board = Board.board;
        if (ActivePowerUp == null || board == null) return;
        var centre = Centre();
        TokenEmFoco = centre;
        if (centre == null || !CanUseNow())
        {
            TokensAfetados.Clear();
            return;
        }
        PowerUpElements.Targets(board, ActivePowerUp.PowerUp, centre, TokensAfetados);
    }

    /// <summary>Any entry of the preview holds a piece.</summary>
    public bool HitsSomething()
    {
        foreach (var t in TokensAfetados)
            if (t != null && t.IsSpawned) return true;
        return false;
    }

    // ------------------------------------------------------------------ pick up, release, put back

    /// <summary>Takes a ready button's icon: with the pointer (drag) or the keyboard (the cursor aims it).</summary>
    public void PickUp(LevelPowerUp button, bool keyboard)
    {
        ActivePowerUp = button;
        HeldWithKeyboard = keyboard;
        HideHelp();
        button.LiftIcon();
        Runtime.Audio.Play("sfx_magicdust");
        if (keyboard)
        {
            Cursor();
            FollowCursor(button);
        }
        var board = Board.board;
        if (board != null) board.TokenSelecionado = null; // a held power-up never swaps the selected token
        Preview();
    }

    /// <summary>
    /// The release: strikes when the power-up may be used now and something is hit; otherwise the icon flies
    /// home and the charge stays.
    /// </summary>
    public void Release(LevelPowerUp button)
    {
        if (ActivePowerUp != button) return;
        Preview();
        bool strike = CanUseNow() && HitsSomething();
        ActivePowerUp = null;
        HeldWithKeyboard = false;
        button.Draging = false;
        if (strike) StartRoutine(button.UsePowerUp(button.PowerUp));
        button.BackToStartPosition();
        Runtime.Audio.Stop("sfx_magicdust");
        TokensAfetados.Clear();
        TokenEmFoco = null;
    }

    /// <summary>Puts a held power-up back without using it.</summary>
    public void PutBack(LevelPowerUp button)
    {
        if (ActivePowerUp != button) return;
        ActivePowerUp = null;
        HeldWithKeyboard = false;
        button.Draging = false;
        button.BackToStartPosition();
        Runtime.Audio.Stop("sfx_magicdust");
        TokensAfetados.Clear();
        TokenEmFoco = null;
    }

    /// <summary>Escape while a power-up is held puts it back; answers whether the key was used so.</summary>
    public bool EscapeTaken()
    {
        if (OwnsKeys && !HeldWithKeyboard) return true; // put back by the key this frame
        if (ActivePowerUp == null) return false;
        PutBack(ActivePowerUp);
        _keysFrame = Runtime.Time.FrameCount;
        return true;
    }

    // ------------------------------------------------------------------ the balloon

    /// <summary>Opens the information balloon beside a button.</summary>
    public void ShowBalloon(LevelPowerUp button)
    {
        if (Help == null) return;
        var loc = Runtime.Localization;
        var save = button.PowerUpSave;
        var e = button.Element;
        Help.GameObject.SetActive(true);
        Runtime.Tweens.Kill(Help);
        Help.Alpha = 0f;
        if (Help.GameObject.GetComponent<UiImage>() is { } back) back.Color = button.Color;
        if (Arrow != null) Arrow.Color = button.Color;
        var rect = Help.GameObject.GetComponent<RectTransform>();
        var at = button.GameObject.GetComponent<RectTransform>();
        if (rect != null && at != null)
        {
            // beside the bar, level with the button, kept on the screen
            var centre = at.PivotPosition;
            float y = Math.Clamp(centre.Y, rect.SizeDelta.Y * 0.5f + 20f, DesignSize.Height - rect.SizeDelta.Y * 0.5f - 20f);
            rect.AnchoredPosition = new Vector2(BalloonLeft + rect.SizeDelta.X * 0.5f, y);
            if (Arrow != null) Arrow.RectTransform.AnchoredPosition = new Vector2(-rect.SizeDelta.X * 0.5f + 6f, centre.Y - y);
        }
        Help.Transform.SetAsLastSibling();
        Help.TweenAlpha(0.95f, 0.3f);
        FocusedPowerup = button;
        if (labelPowerName != null) labelPowerName.Text = loc.Translate(e.NameTerm);
        if (labelPowerUnlockWith != null) labelPowerUnlockWith.Text = ((int)e.UnlockThreshold).ToString(CultureInfo.InvariantCulture);
        if (HelpToken != null) HelpToken.Sprite = button.Sprite;
        if (HelpToken2 != null) HelpToken2.Sprite = e.TokenSprite;
        if (HelpToken3 != null) HelpToken3.Sprite = e.TokenSprite;
        if (labelKeys != null) labelKeys.Text = loc.Translate("powerkeys", KeyName(e.Key));
        _shownCounter = _shownCharge = _shownChargeOf = -1;
        RefreshBalloon();
        if (TouchDevice || button.Draging) button.AutoHideHelp = 3f;
    }

    /// <summary>The counter and charge the open balloon shows (−1: not written yet).</summary>
    int _shownCounter = -1, _shownCharge = -1, _shownChargeOf = -1;

    /// <summary>
    /// The parts of the open balloon that move while it is open: the unlock counter, locked or unlocked, the
    /// charge and the ready line (a spark or an unlock can arrive while the pointer rests on the button).
    /// </summary>
    void RefreshBalloon()
    {
        if (FocusedPowerup is not { } button || Help == null || !Help.GameObject.ActiveSelf) return;
        var save = button.PowerUpSave;
        var player = LevelInterface.CurrentPlayer();
        // the numbers are written out only when they change: a new string would lay the label out again
        int counter = player != null ? PowerUpCounters.Counter(player.SaveData, button.PowerUp) : 0;
        if (labelPower != null && counter != _shownCounter) labelPower.Text = counter.ToString(CultureInfo.InvariantCulture);
        _shownCounter = counter;
        if (UnlockInfo != null && UnlockInfo.GameObject.ActiveSelf == save.Unlocked) UnlockInfo.GameObject.SetActive(!save.Unlocked);
        if (FillInfo != null && FillInfo.GameObject.ActiveSelf != save.Unlocked) FillInfo.GameObject.SetActive(save.Unlocked);
        if (FillInfoImage != null) FillInfoImage.FillAmount = Math.Clamp(PowerUpElements.ChargeRatio(save.Tokens, button.TokensToUnlock), 0f, 1f);
        if (FillInfoLabel != null && (save.Tokens != _shownCharge || button.TokensToUnlock != _shownChargeOf))
            FillInfoLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", save.Tokens, button.TokensToUnlock);
        _shownCharge = save.Tokens;
        _shownChargeOf = button.TokensToUnlock;
        bool ready = save.Tokens >= button.TokensToUnlock;
        if (ReadForUse != null && ReadForUse.GameObject.ActiveSelf != (save.Unlocked && ready)) ReadForUse.GameObject.SetActive(save.Unlocked && ready);
        if (FillMeter != null && FillMeter.GameObject.ActiveSelf == ready) FillMeter.GameObject.SetActive(!ready);
    }

    static string KeyName(Key k) => ((int)k - (int)Key.D0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Canvas x of the balloon's left edge: just right of the bar.</summary>
    public const float BalloonLeft = 480f;
}
