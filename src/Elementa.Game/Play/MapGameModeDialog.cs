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
    public List<Toggle> Group = new();

    Dialog? _dialog;

    public override void Awake() => _dialog = GameObject.GetComponent<Dialog>();

    public override void OnEnable()
    {
        foreach (var t in Group) t.SetIsOnWithoutNotify(false);
        var player = Main.main?.player;
        if (player == null) return;
        oldGameMode = player.SaveData.GameMode;
        int i = (int)oldGameMode;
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
        if (_dialog != null) Dialogs.CloseDialog(_dialog);
        else GameObject.SetActive(false);
    }

    static readonly Color PanelColor = new(0.12f, 0.16f, 0.26f, 1f);

    /// <summary>Builds the dialog under the root's canvas (inactive afterwards).</summary>
    internal static GameObject Build(Transform parent)
    {
        var shade = Ui.Image(parent, "formGameMode", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        var go = shade.GameObject;
        var dialog = go.AddComponent<Dialog>();
        dialog.Black = shade;
        var size = new Vector2(1280, 780);
        // an opaque backing, so the screen behind does not show through the panel's picture
        var back = Ui.Image(go.Transform, "PanelBack", null, AnchorPreset.Center, Vector2.Zero, size - new Vector2(36, 36), PanelColor);
        back.RaycastTarget = false;
        var panel = Ui.Image(go.Transform, "Panel", null, AnchorPreset.Center, Vector2.Zero, size, PanelColor);
        AppScenes.Skin(panel, "ui_panel_dark", PanelColor);
        Ui.Term(panel.Transform, "Title", "gamemode", 60f, AnchorPreset.TopCenter, new Vector2(0, -80), new Vector2(1180, 100));

        var form = go.AddComponent<formGameMode>();
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        var cards = new[] { ("gamemoderelaxed", "gamemoderelaxeddesc", -300f), ("gamemodechallenge", "gamemodechallengedesc", 300f) };
        for (int i = 0; i < cards.Length; i++)
        {
            var (title, text, x) = cards[i];
            var toggle = Ui.Toggle(panel.Transform, "Mode" + i, null, null, AnchorPreset.Center, new Vector2(x, 20), new Vector2(540, 330), group: group);
            var card = toggle.GetComponent<UiImage>()!;
            AppScenes.Skin(card, "ui_slot", new Color(0.2f, 0.25f, 0.38f, 1f));
            var check = (UiImage)toggle.Graphic!;
            check.Color = new Color(1f, 0.82f, 0.35f, 0.35f);
            if (Runtime.Current.Atlas.Has("ui_panel")) { check.Sprite = "ui_panel"; check.Sliced = true; }
            var name = Ui.Term(toggle.Transform, "Title", title, 52f, AnchorPreset.TopCenter, new Vector2(0, -70), new Vector2(500, 80));
            name.GetComponent<UiText>()!.Font = "Bold";
            var desc = Ui.Term(toggle.Transform, "Text", text, 32f, AnchorPreset.Center, new Vector2(0, -40), new Vector2(470, 170));
            desc.GetComponent<UiText>()!.Wrap = true;
            int mode = i;
            toggle.OnValueChanged += on => { if (on) form.GameModeChange(mode); };
            form.Group.Add(toggle);
        }

        var ok = Ui.Button(panel.Transform, "btOk", null, AnchorPreset.BottomCenter, new Vector2(200, 90), new Vector2(320, 96));
        AppScenes.Skin(ok.GetComponent<UiImage>()!, "ui_button_blue", new Color(0.2f, 0.45f, 0.7f, 1f));
        Ui.Term(ok.Transform, "Label", "ok", 42f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        var cancel = Ui.Button(panel.Transform, "btCancel", null, AnchorPreset.BottomCenter, new Vector2(-200, 90), new Vector2(320, 96));
        AppScenes.Skin(cancel.GetComponent<UiImage>()!, "ui_button_red", new Color(0.7f, 0.3f, 0.25f, 1f));
        Ui.Term(cancel.Transform, "Label", "cancel", 42f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        ok.OnClick += form.Ok;
        cancel.OnClick += form.Cancel;
        dialog.OkButton = ok;
        dialog.EscapeButton = cancel;
        go.SetActive(false);
        return go;
    }
}
