using System.Collections;
using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The out-of-moves dialog: the level's moves are used up and the goals are not met. The player either spends
/// coins for ten more moves, or gives up the level (which costs a life in the challenge mode).
/// </summary>
public class formOutOfMoves : Behaviour
{
    public const string PrefabPath = "Prefabs/formOutOfMoves";
    /// <summary>Coins one purchase costs.</summary>
    public const int Price = 500;
    /// <summary>Moves one purchase adds to the level's limit.</summary>
    public const int ExtraMoves = 10;

    public RectTransform? btBuy;
    /// <summary>The coin picture shown with the price.</summary>
    public RectTransform? Coin;
    /// <summary>Notice that the balance is too low; hidden normally.</summary>
    public RectTransform? NeedMoreCoins;
    public UiText? labelBalance;

    public override void OnEnable()
    {
        // a notice cut short when the dialog closed must not leave the dialog half-blocked when it opens again
        if (NeedMoreCoins != null)
        {
            Runtime.Tweens.Kill(NeedMoreCoins.Transform);
            NeedMoreCoins.GameObject.SetActive(false);
        }
        if (Coin != null)
        {
            Runtime.Tweens.Kill(Coin.Transform);
            Coin.Transform.LocalScale = Vector3.One;
        }
        if (FirstButton() is { } b) b.Interactable = true;
        if (labelBalance != null)
            labelBalance.Text = Runtime.Localization.Translate("coinbalance", LevelInterface.CurrentPlayer()?.SaveData.Coin ?? 0);
    }

    Button? FirstButton() => GameObject.GetComponentInChildren<Button>();

    /// <summary>The buy button: ten more moves for <see cref="Price"/> coins, or the notice that the balance is too low.</summary>
    public void Buy()
    {
        var player = LevelInterface.CurrentPlayer();
        if (player == null || player.SaveData.Coin < Price)
        {
            RefuseBuy();
            return;
        }
        player.SaveData.Coin -= Price;
        Runtime.Audio.Play("sfx_use_coin");
        Runtime.Audio.Play("sfx-coins");
        Behaviour host = Main.main is { IsDestroyed: false } root ? root
            : LevelInterface.instance ?? (Behaviour)this;
        host.StartRoutine(ExtraMovesTask());
        Dialogs.CloseDialog(GameObject);
        if (Board.board is { } board) board.Statistics.BoughtExtraMoves = true;
    }

    void RefuseBuy()
    {
        var button = FirstButton();
        if (button != null) button.Interactable = false;
        Coin?.Transform.TweenScale(new Vector3(0, 0, 1), 0.2f);
        Runtime.Audio.Play("sfx-needmorecoins");
        if (NeedMoreCoins == null)
        {
            if (button != null) button.Interactable = true;
            return;
        }
        var notice = NeedMoreCoins;
        notice.Transform.LocalScale = new Vector3(0, 0, 1);
        notice.GameObject.SetActive(true);
        notice.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
        notice.Transform.TweenScale(new Vector3(0, 0, 1), 0.5f).SetDelay(1f).SetEase(Ease.InBack).OnComplete(() =>
        {
            notice.GameObject.SetActive(false);
            Coin?.Transform.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
            if (button != null) button.Interactable = true;
        });
    }

    /// <summary>Runs on the application root so that it outlives the dialog: play resumes, then the limit rises one move at a time.</summary>
    static IEnumerator ExtraMovesTask()
    {
        yield return Wait.Seconds(0.5f);
        if (LevelInterface.instance is { } hud) hud.Playing = true;
        for (int i = 0; i < ExtraMoves; i++)
        {
            if (Board.board is { } board) board.Info.MovementsLimit += 1;
            Elementa.Engine.Runtime.Current.Audio.Play("sfx-results-number-increase");
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>
    /// The give-up button: the level is lost. In the challenge mode it costs a life, and without lives left the
    /// game is over; then the map opens.
    /// </summary>
    public void GiveUp()
    {
        Dialogs.CloseDialog(GameObject);
        var player = LevelInterface.CurrentPlayer();
        if (player != null && LevelInterface.IsChallenge())
        {
            if (player.SaveData.Lives <= 0)
            {
                AppScenes.Go("gameover");
                return;
            }
            player.SaveData.Lives -= 1;
        }
        AppScenes.Go("map");
    }

    // ------------------------------------------------------------------ building

    /// <summary>Builds the dialog (inactive) under <paramref name="parent"/>.</summary>
    public static GameObject Build(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formOutOfMoves", new Vector2(900, 620));
        var form = shell.Go.AddComponent<formOutOfMoves>();
        var pt = shell.Content;

        shell.Title("outofmoves", -100f);
        shell.Term("Offer", "buymoves", TextRole.Body, new Vector2(0, -200), new Vector2(820, 70));

        var price = Ui.Rect(pt, "Price", AnchorPreset.TopCenter, new Vector2(0, -290), new Vector2(400, 90));
        var coin = Ui.Image(price.Transform, "Coin", "ui_coin", AnchorPreset.MiddleLeft, new Vector2(60, 0), new Vector2(80, 80));
        coin.PreserveAspect = true;
        coin.RaycastTarget = false;
        form.Coin = coin.RectTransform;
        UiKit.Text(price.Transform, "labelPrice", Price.ToString(CultureInfo.InvariantCulture), Surface.LightPanel, TextRole.Accent,
            AnchorPreset.MiddleLeft, new Vector2(160, 0), new Vector2(240, 90), 64f, TextAlign.MiddleLeft);
        form.labelBalance = shell.Text("labelBalance", TextRole.Soft, new Vector2(0, -370), new Vector2(820, 56), 34f);

        // the buy button comes first: it is the one the too-low notice blocks
        var buy = shell.Button("btBuy", "buy", ButtonKind.Blue, new Vector2(200, 70), new Vector2(340, 100), form.Buy);
        form.btBuy = buy.GetComponent<RectTransform>();
        var giveUp = shell.Button("btGiveUp", "giveup", ButtonKind.Green, new Vector2(-200, 70), new Vector2(340, 100), form.GiveUp);

        var notice = Ui.Image(pt, "NeedMoreCoins", null, AnchorPreset.Center, new Vector2(0, 40), new Vector2(760, 120), Palette.Notice);
        UiKit.Skin(notice, "ui_ribbon", notice.Color);
        notice.RaycastTarget = false;
        UiKit.Term(notice.Transform, "Text", "needmorecoins", Surface.Ribbon, TextRole.Body, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        form.NeedMoreCoins = notice.RectTransform;
        notice.GameObject.SetActive(false);

        shell.Dialog.OkButton = buy;
        shell.Dialog.EscapeButton = giveUp;
        return shell.Go;
    }
}

/// <summary>What a lost campaign starts again with.</summary>
public static class CampaignReset
{
    /// <summary>
    /// After the game-over scene the profile plays the campaign from level 1 with 5 lives and chooses its mode
    /// again; total score, coins, level records, achievements and the help list stay.
    /// </summary>
    public static void AfterGameOver(Player? player)
    {
        if (player == null) return;
        var s = player.SaveData;
        s.Level = 1;
        s.UnlockedLevel = 1;
        s.NeedSelectGameMode = true;
        s.Lives = 5;
    }

    /// <summary>The game-over scene's reset on the active profile, written to the save file at once.</summary>
    public static void GameOverScene()
    {
        var root = Main.main;
        if (root?.player is not { } player) return;
        AfterGameOver(player);
        root.Save();
    }
}
