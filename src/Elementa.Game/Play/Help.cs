using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The help balloon of a level: one or more pages of text; the callback runs once, after the last page is closed.
/// </summary>
public class formHelp : Behaviour
{
    public UiText? labelHelp;
    public Action? onCompleted;
    /// <summary>The tokens of the swap lesson drawn with the balloon.</summary>
    public List<Token> HelpTokens = new();
    /// <summary>The page keys still to show.</summary>
    public List<string> Tags = new();
    public Dialog? Dialog;
    /// <summary>The shade and the lifted pieces of the help on screen.</summary>
    public HelpOverlay? Overlay;

    RectTransform? Rect => GameObject.GetComponent<RectTransform>();

    public bool Shown => GameObject.ActiveSelf;

    public void Show(IEnumerable<string> tags, float x, float y, Action? onCompleted)
    {
        Tags = new List<string>(tags);
        if (Rect is { } r) r.AnchoredPosition = new Vector2(x, y);
        this.onCompleted = onCompleted;
        if (Tags.Count > 0)
        {
            if (labelHelp != null) labelHelp.Text = Runtime.Localization.Translate(Tags[0]);
            Tags.RemoveAt(0);
        }
        if (Dialog != null) Dialogs.ShowDialog(Dialog, 0f, ShowDialogEffect.Fade);
    }

    /// <summary>The balloon's button: the next page, or closing and the callback after the last one.</summary>
    public void CloseHelp()
    {
        if (Tags.Count > 0)
        {
            Runtime.Audio.Play("sfx-click");
            var pos = Rect?.AnchoredPosition ?? Vector2.Zero;
            Show(Tags, pos.X, pos.Y, onCompleted);
            return;
        }
        if (Dialog != null) Dialogs.CloseDialog(Dialog);
        var done = onCompleted;
        onCompleted = null;
        HelpTokens.Clear();
        Overlay?.PutBack();
        done?.Invoke();
    }

    public override void OnDisable()
    {
        HelpTokens.Clear();
        Overlay?.PutBack();
    }

    /// <summary>Size of the balloon: narrow enough to stand in the column right of the board.</summary>
    public static readonly Vector2 BalloonSize = new(540, 430);

    /// <summary>The balloon: a small panel (no shade over the board) with its text and an Ok button.</summary>
    public static formHelp Build(Transform parent)
    {
        var shell = UiKit.PanelDialog(parent, "formHelp", BalloonSize);
        var form = shell.Go.AddComponent<formHelp>();
        form.Dialog = shell.Dialog;
        form.labelHelp = shell.Text("labelHelp", TextRole.Body, new Vector2(0, -36), new Vector2(BalloonSize.X - 64, 260), 36f);
        var ok = shell.Button("btOk", "ok", ButtonKind.Blue, new Vector2(0, 30), new Vector2(260, 90), form.CloseHelp);
        shell.Dialog.OkButton = ok;
        shell.Dialog.EscapeButton = ok;
        return form;
    }
}

/// <summary>A result item: an objective's picture and its count, grown in after a delay.</summary>
public class ObjectiveCompleted : Behaviour
{
    public UiImage? spriteObjective;
    /// <summary>The objective's count ("qtde", quantity).</summary>
    public UiText? labelQtde;
    public int Total;

    public void Show(string sprite, float delay, int total, int gold, string Name)
    {
        if (spriteObjective != null) spriteObjective.Sprite = sprite;
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
        GameObject.SetActive(true);
        Transform.TweenScale(Vector3.One, 0.2f).SetDelay(delay).SetEase(Ease.InOutBack);
        Total = total;
        if (labelQtde != null) labelQtde.Text = QtdeText(Name.Length > 0 ? Runtime.Localization.Translate(Name) : "", total);
    }

    public void Hide() => Transform.LocalScale = new Vector3(0f, 0f, 1f);

    /// <summary>The count line: the named objective in gold above its count, or only the count.</summary>
    public static string QtdeText(string localisedName, int total)
    {
        string n = total.ToString(CultureInfo.InvariantCulture);
        return localisedName.Length > 0 ? "<#FFE4AA>" + localisedName + "</color>\nx" + n : " x" + n;
    }
}

public partial class LevelInterface
{
    public formHelp? formHelp;
    public Dialog? formHelpBonusPowerUp;
    public RectTransform? ArrowObjectives;
    public RectTransform? oldParent;
    /// <summary>The help's darkening overlay and the pieces it lifts.</summary>
    public HelpOverlay? HelpOverlay;
    /// <summary>The front layer above the overlay that lifted interface elements move to.</summary>
    public Canvas? CanvasFront;

    /// <summary>The tries of one help check, in order; each answers whether it showed its balloon.</summary>
    public void CheckHelp()
    {
        var board = Board.board;
        if (Runtime.Time.FrameCount % 30 != 0 || board == null || !board.isPlaying() || !CanShowHelp) return;
        var player = CurrentPlayer();
        bool showHelp = player?.SaveData.ShowHelp ?? false;
        bool shown = false;
        if (LastHelpTickCount > 2f && showHelp && !DialogOpen && PlayingTickCount > 1f && !(formHelp?.Shown ?? false))
            shown = TryHelps(board, player!);
        if (shown || !showHelp || TemBonusPowerUp <= 0f) return;
        TemBonusPowerUp -= Runtime.Time.FixedDeltaTime;
        if (TemBonusPowerUp < 0f && !player!.SaveData.Help.Contains("Bonus_PoweUp"))
        {
            player.SaveData.Help.Add("Bonus_PoweUp");
            if (formHelpBonusPowerUp != null) Dialogs.ShowDialog(formHelpBonusPowerUp, 0f, ShowDialogEffect.Fade);
        }
    }

    bool TryHelps(Board board, Player player)
    {
        int level = LevelNumber();
        if (level == 1 && CheckNeedShowHelp(["helpmatch3"], BesideBoard.X, BesideBoard.Y, null))
        {
            board.ShowingHelpSwapMode = true;
            board.ShowHint(false);
            return true;
        }
        var overlay = formHelp?.Overlay;
        if (level == 1 && CheckNeedShowHelp(["helpwood"], BesideBoard.X, BesideBoard.Y, null))
        {
            foreach (var cell in board.Tabs)
                if (cell != null && cell.SpecialToken > 0) overlay?.Lift(cell.SpriteTokenGold?.GameObject);
            return true;
        }
        if (level == 4 && CheckNeedShowHelp(["helpiron"], BesideBoard.X, BesideBoard.Y, null))
        {
            foreach (var cell in board.Tabs)
                if (cell != null && cell.MetalTile > 0) overlay?.Lift(cell.SpriteTokenGoldCover?.GameObject);
            return true;
        }
        if (board.Statistics.Movements > 10 && CheckNeedShowHelp(["betterhint"], BesideBoard.X, BesideBoard.Y,
                () => ArrowObjectives?.GameObject.SetActive(false)))
        {
            oldParent = PowerTree?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            overlay?.Lift(ObjectivesPanel);
            ArrowObjectives?.GameObject.SetActive(true);
            return true;
        }
        foreach (var (power, key) in PowerHelps)
            if (player.GetPowerUpSave(power).Unlocked && CheckNeedShowHelp(new[] { key }, BesideBoard.X, BesideBoard.Y, null))
            {
                overlay?.Lift(PowerButton(power));
                return true;
            }
        if (level == 6)
            foreach (var (field, key) in ForceFieldHelps)
                if (CheckNeedShowHelp(new[] { key }, BesideBoard.X, BesideBoard.Y, null))
                {
                    foreach (var token in board.TokenList)
                        if (token != null && token.PresoPattern == field) overlay?.Lift(token.GameObject);
                    return true;
                }
        return false;
    }

    static readonly (TabObstacle Field, string Key)[] ForceFieldHelps =
    {
        (TabObstacle.ForceField1, "helporangeforcefield"), (TabObstacle.ForceField2, "helpblueforcefield"),
    };

    RectTransform? PowerButton(LevelPowerUps power) => power switch
    {
        LevelPowerUps.Tree => PowerTree,
        LevelPowerUps.Mountain => PowerMountain,
        LevelPowerUps.Water => PowerWater,
        _ => PowerFire,
    };

    static readonly (LevelPowerUps Power, string Key)[] PowerHelps =
    {
        (LevelPowerUps.Tree, "helptreemana"), (LevelPowerUps.Mountain, "helpmountainmana"),
        (LevelPowerUps.Water, "helpwatermana"), (LevelPowerUps.Fire, "helpfiremana"),
    };

    /// <summary>Shows the help of the first key unless this profile has seen it; the key is recorded when shown.</summary>
    public bool CheckNeedShowHelp(IReadOnlyList<string> Tags, float X, float Y, Action? onComplete)
    {
        var player = CurrentPlayer();
        if (player == null || Tags.Count == 0 || player.SaveData.Help.Contains(Tags[0])) return false;
        player.SaveData.Help.Add(Tags[0]);
        formHelp?.Show(Tags, X, Y, onComplete);
        LastHelpTickCount = 0f;
        return true;
    }

    /// <summary>The swap lesson found its move: its tokens go with the balloon, which moves clear of them.</summary>
    public void ShowSwapHelp(Token token, IReadOnlyList<Token> partners)
    {
        if (formHelp == null) return;
        formHelp.HelpTokens.Add(token);
        foreach (var t in partners)
            if (t != null) formHelp.HelpTokens.Add(t);
        // The balloon stands beside the board at the height of the move, so the lifted tokens stay in view.
        if (formHelp.GameObject.GetComponent<RectTransform>() is { } r)
        {
            var cam = Board.board?.BoardCamera ?? Runtime.MainCamera;
            r.AnchoredPosition = BesideBoardAt(cam?.WorldToScreen(token.Transform.Position).Y);
        }
        foreach (var t in formHelp.HelpTokens) formHelp.Overlay?.Lift(t.GameObject);
        formHelp.Overlay?.Lift(HintArrow.instance?.GameObject);
    }

    /// <summary>Where a help balloon stands: in the column right of the board, under the objectives panel, so it
    /// covers neither the board nor the panels.</summary>
    public static Vector2 BesideBoard => BesideBoardAt(null);

    /// <summary>Beside the board at the height of a screen row (design pixels, y down), kept within the column.</summary>
    public static Vector2 BesideBoardAt(float? screenY)
    {
        const float columnCentre = 660f;              // from the screen's middle: the column x 1350..1890
        const float top = 270f, bottom = 1060f;        // under the objectives panel, above the screen's edge
        float half = formHelp.BalloonSize.Y / 2f;
        float y = Math.Clamp(screenY ?? DesignSize.Height / 2f, top + half, bottom - half);
        return new Vector2(columnCentre, DesignSize.Height / 2f - y);
    }

    static void BuildHelp(Transform root, LevelInterface hud)
    {
        hud.formHelp = formHelp.Build(root);
        hud.HelpOverlay = HelpOverlay.Build(root, hud.Canvas?.SortOrder ?? 10);
        hud.CanvasFront = hud.HelpOverlay.CanvasFront;
        // the interface's shade goes just below the balloon
        hud.HelpOverlay.InterfaceShade!.Transform.SetSiblingIndex(hud.formHelp.Transform.GetSiblingIndex());
        hud.HelpOverlay.InterfaceFrame!.Transform.SetSiblingIndex(hud.formHelp.Transform.GetSiblingIndex());
        hud.formHelp.Overlay = hud.HelpOverlay;
        var shell = UiKit.DialogShell(root, "formHelpBonusPowerUp", new Vector2(900, 420));
        var dialog = shell.Dialog;
        shell.Term("labelHelp", "Bonus_PoweUp", TextRole.Body, new Vector2(0, -60), new Vector2(820, 220), 40f);
        var ok = shell.Button("btOk", "ok", ButtonKind.Blue, new Vector2(0, 50), new Vector2(260, 90), () => Dialogs.CloseDialog(dialog));
        dialog.OkButton = ok;
        dialog.EscapeButton = ok;
        hud.formHelpBonusPowerUp = dialog;
        if (hud.ObjectivesPanel != null)
        {
            var arrow = Ui.Image(hud.ObjectivesPanel.Transform, "ArrowObjectives", "hint_arrow", AnchorPreset.MiddleLeft,
                new Vector2(-110, 0), new Vector2(90, 90));
            arrow.RaycastTarget = false;
            arrow.PreserveAspect = true;
            arrow.GameObject.AddComponent<ArrowHelp>().Offset = new Vector2(-30f, 0f);
            hud.ArrowObjectives = arrow.RectTransform;
            arrow.GameObject.SetActive(false);
        }
    }
}
