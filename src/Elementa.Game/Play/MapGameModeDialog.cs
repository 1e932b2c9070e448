/*
 * Lets the player pick a game mode and writes the pick straight into the profile's save data.
 * Build makes the toggles and wires them to GameModeChange, and Map.Register hands it to Prefabs
 * as the builder for this dialog. OnEnable remembers the mode in force and selects its toggle;
 * from then on picks change the profile in memory. Ok calls Save on the result, while Cancel
 * writes the remembered mode back without saving.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The game-mode dialog: the profile picks the relaxed or the challenge mode when it is created and when a
/// campaign starts again. Toggle i stands for game mode value i.
/// </summary>
public class formGameMode : Behaviour
{
    public const string PrefabPath = "Prefabs/formGameMode";

    /// <summary>The mode held when the dialog opened; Cancel brings it back.</summary>
    public GameMode oldGameMode;
    /// <summary>The dialog was opened for a profile just created.</summary>
    public bool CreatingPlayer;
    /// <summary>
    /// Indexed by mode value in OnEnable, so Build must add the toggles in that order.
    /// </summary>
    public List<Toggle> Group = new();

    Dialog? _dialog;

    public override void Awake() => _dialog = GameObject.GetComponent<Dialog>();

    public override void OnEnable()
    {
        // Cleared and set without notification, so showing the current mode doesn't run
        // GameModeChange and write to the profile.
        foreach (var t in Group) t.SetIsOnWithoutNotify(false);
        var player = Main.main?.player;
        if (player == null) return;
        oldGameMode = player.SaveData.GameMode;
        int i = (int)oldGameMode;
        // A mode without a toggle, such as 2 when there are two, leaves none selected instead of
        // throwing.
        if (i >= 0 && i < Group.Count) Group[i].SetIsOnWithoutNotify(true);
    }

    /// <summary>The toggles call this as the player picks.</summary>
    public void GameModeChange(int m)
    {
        if (Main.main?.player is { } player) player.SaveData.GameMode = (GameMode)m;
    }

    public void Ok()
    {
        var root = Main.main;
        var player = root?.player;
        if (root != null && player != null && player.SaveData.NeedSelectGameMode)
        {
            // Cleared before Save so the saved profile no longer asks for a mode; the map opens
            // only on this branch.
            player.SaveData.NeedSelectGameMode = false;
            root.Save();
            AppScenes.Go(Map.SceneName);
        }
        else CreatingPlayer = false;
        root?.Save();
        Close();
    }

    public void Cancel()
    {
        if (Main.main?.player is { } player) player.SaveData.GameMode = oldGameMode;
        Close();
    }

    void Close()
    {
        // Without a Dialog component found in Awake, the object is just deactivated.
        if (_dialog != null) Dialogs.CloseDialog(_dialog);
        else GameObject.SetActive(false);
    }

    /// <summary>Builds the dialog under the root's canvas (inactive afterwards).</summary>
    internal static GameObject Build(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formGameMode", new Vector2(1280, 780), Surface.DarkPanel);
        var (go, dialog, panel) = (shell.Go, shell.Dialog, shell.Panel);
        shell.Title("gamemode", -80f);

        var form = go.AddComponent<formGameMode>();
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        // Centres 600 apart and cards 540 wide leave a gap of 60 between them.
        var cards = new[] { ("gamemoderelaxed", "gamemoderelaxeddesc", -300f), ("gamemodechallenge", "gamemodechallengedesc", 300f) };
        for (int i = 0; i < cards.Length; i++)
        {
            var (title, text, x) = cards[i];
            var toggle = Ui.Toggle(panel.Transform, "Mode" + i, null, null, AnchorPreset.Center, new Vector2(x, 20), new Vector2(540, 330), group: group);
            var card = toggle.GetComponent<UiImage>()!;
            UiKit.Skin(card, "ui_slot", Palette.Slot);
            var check = (UiImage)toggle.Graphic!;
            check.Color = Palette.Check.WithAlpha(0.35f);
            if (Runtime.Current.Atlas.Has("ui_panel")) { check.Sprite = "ui_panel"; check.Sliced = true; }
            UiKit.Term(toggle.Transform, "Title", title, Surface.DarkSlot, TextRole.Title, AnchorPreset.TopCenter, new Vector2(0, -70),
                new Vector2(500, 80), 52f);
            var desc = UiKit.Term(toggle.Transform, "Text", text, Surface.DarkSlot, TextRole.Body, AnchorPreset.Center, new Vector2(0, -40),
                new Vector2(470, 170), 32f);
            desc.Wrap = true;
            // The handler needs its own copy: the loop variable is shared, so both toggles would
            // otherwise report 2 after the loop.
            int mode = i;
            // A toggle going off is ignored, so only the newly chosen one writes its mode.
            toggle.OnValueChanged += on => { if (on) form.GameModeChange(mode); };
            form.Group.Add(toggle);
        }

        var ok = shell.Button("btOk", "ok", ButtonKind.Blue, new Vector2(200, 90), new Vector2(320, 96), form.Ok);
        var cancel = shell.Button("btCancel", "cancel", ButtonKind.Red, new Vector2(-200, 90), new Vector2(320, 96), form.Cancel);
        dialog.OkButton = ok;
        dialog.EscapeButton = cancel;
        return go;
    }
}
