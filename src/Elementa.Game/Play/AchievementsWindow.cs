using System.Collections;
using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The pop-up that announces a newly complete achievement. It waits while a dialog is open or input is
/// blocked, slides down from above the screen, stays a while and slides back. Announcements made while one
/// is showing wait in a queue and come one after the other, 8 s apart.
/// </summary>
public class AchievementUnlocked : Behaviour
{
    public const string PrefabPath = "Prefabs/formAchievementUnlocked";

    public UiImage? AchievementImage;
    public UiText? labelTitle;
    public UiText? labelDescription;
    /// <summary>A pop-up is queued or showing.</summary>
    public bool Visible;

    /// <summary>The panel that slides.</summary>
    public RectTransform? Panel;

    public static readonly Vector2 HiddenAt = new(0, 1000);

    /// <summary>Announces achievement <paramref name="n"/> on the root's pop-up (nothing when there is none).</summary>
    public static void Announce(int n)
    {
        var popup = SaveDataAchievements.LiveRoot()?.AchievementUnlocked?.GetComponent<AchievementUnlocked>();
        if (popup == null) { Log.Info("Achievement " + n + " complete (no pop-up)"); return; }
        popup.Show("achievement" + n, "achievement" + n + "title", "Achievement" + n);
    }

    readonly Queue<(string Title, string Description, string Sprite)> _waiting = new();
    bool _running;

    /// <summary>Queues the pop-up with the two terms and the sprite; queued pop-ups show one after the other.</summary>
    public void Show(string TagTitle, string TagDescription, string AchievementSprite)
    {
        _waiting.Enqueue((TagTitle, TagDescription, AchievementSprite));
        Visible = true;
        if (_running) return;
        _running = true;
        Runtime.Routines.StartGlobal(Run());
    }

    static bool Waiting() => Dialogs.Modals.Count > 0 || Main.IsInputBlocked;

    IEnumerator Run()
    {
        while (_waiting.Count > 0)
        {
            var (title, description, sprite) = _waiting.Dequeue();
            yield return Wait.Seconds(1f);
            while (Waiting()) yield return Wait.Seconds(1f);
            if (IsDestroyed) yield break;

            var loc = Runtime.Localization;
            if (labelTitle != null) labelTitle.Text = loc.Translate(title);
            if (labelDescription != null) labelDescription.Text = loc.Translate(description);
            if (AchievementImage != null) AchievementImage.Sprite = Runtime.Atlas.Has(sprite) ? sprite : null;
            Runtime.Audio.Play("achievement");
            GameObject.SetActive(true);
            GameObject.Transform.SetAsLastSibling();
            if (Panel != null)
            {
                Runtime.Tweens.Kill(Panel);
                Panel.AnchoredPosition = HiddenAt;
                Panel.TweenAnchored(Vector2.Zero, 2f).SetEase(Ease.OutBack);
                Panel.TweenAnchored(HiddenAt, 2f).SetEase(Ease.InBack).SetDelay(4f);
            }
            yield return Wait.Seconds(7f);
            if (IsDestroyed) yield break;
        }
        _running = false;
        Visible = false;
        GameObject.SetActive(false);
    }

    /// <summary>Builds the pop-up (inactive) under <paramref name="parent"/>.</summary>
    public static GameObject Build(Transform parent)
    {
        var go = new GameObject("formAchievementUnlocked", parent);
        go.SetActive(false);
        var rect = go.AddComponent<RectTransform>();
        rect.SetAnchors(AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        go.AddComponent<Dialog>();
        var popup = go.AddComponent<AchievementUnlocked>();

        var panel = Ui.Image(go.Transform, "Panel", null, AnchorPreset.TopCenter, HiddenAt, new Vector2(820, 190), Palette.LightPanel);
        panel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        UiKit.Skin(panel, "ui_panel", panel.Color);
        panel.RaycastTarget = false;
        popup.Panel = panel.RectTransform;
        var pt = panel.Transform;
        popup.AchievementImage = Ui.Image(pt, "AchievementImage", null, AnchorPreset.MiddleLeft, new Vector2(40, 0), new Vector2(140, 140));
        popup.AchievementImage.PreserveAspect = true;
        popup.AchievementImage.RaycastTarget = false;
        popup.labelTitle = UiKit.Text(pt, "labelTitle", "", Surface.LightPanel, TextRole.Accent, AnchorPreset.TopLeft, new Vector2(200, -18),
            new Vector2(590, 100), 36f, TextAlign.MiddleLeft);
        popup.labelTitle.Wrap = true;
        popup.labelDescription = UiKit.Text(pt, "labelDescription", "", Surface.LightPanel, TextRole.Body, AnchorPreset.TopLeft,
            new Vector2(200, -122), new Vector2(590, 50), 32f, TextAlign.MiddleLeft);
        popup.labelDescription.Wrap = true;
        return go;
    }
}

static class AchievementsStyle
{
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Ink = Palette.Ink;
    /// <summary>The tint of a row still to earn: its slot fades towards the panel.</summary>
    public static readonly Color Dim = new(100f / 255f, 100f / 255f, 100f / 255f, 100f / 255f);
}

/// <summary>One row of the achievements window: title, description, the icon filled by progress, the percentage.</summary>
public class Achievement : Behaviour
{
    public UiText? Title;
    public UiText? Description;
    public UiImage? AchievementImage;
    public UiImage? Base;
    /// <summary>The progress of the achievement in per cent ("porcentagem").</summary>
    public UiText? Porcentagem;
    public int AchievementNumber;
    /// <summary>The progress shown (read at the previous refresh).</summary>
    public float PorcentagemCompletada;
    public bool Completed;

    public override void Awake() => Translate();

    void Translate()
    {
        if (AchievementNumber < 1 || AchievementNumber > SaveDataAchievements.Count) return;
        var loc = Runtime.Localization;
        if (Title != null) Title.Text = loc.Translate("achievement" + AchievementNumber + "title");
        if (Description != null) Description.Text = loc.Translate("achievement" + AchievementNumber);
    }

    public override void OnEnable()
    {
        Translate();
        PorcentagemCompletada = 0f;
        Completed = false;
        Main.main?.player?.SaveData.Achievements.CheckCompletation();
        Refresh();
    }

    public override void FixedUpdate()
    {
        if (!Completed && Main.main?.player != null) Refresh();
    }

    /// <summary>Shows the value read last time, then reads the profile's progress for the next refresh.</summary>
    public void Refresh()
    {
        bool showPercent = PorcentagemCompletada < 1f;
        if (Porcentagem != null)
        {
            Porcentagem.Text = PercentText(PorcentagemCompletada);
            Porcentagem.GameObject.SetActive(showPercent);
        }
        if (AchievementImage != null) AchievementImage.FillAmount = PorcentagemCompletada;
        if (Base != null) Base.Color = showPercent ? AchievementsStyle.Dim : Color.White;
        if (!showPercent) Completed = true;
        if (AchievementNumber >= 1 && AchievementNumber <= SaveDataAchievements.Count && Main.main?.player is { } p)
            PorcentagemCompletada = p.SaveData.Achievements.Progress(AchievementNumber);
    }

    /// <summary>The percentage as the row shows it, rounded up ("34%" for a third).</summary>
    public static string PercentText(float progress)
    {
        // Single-precision products such as 0.29 × 100 land a hair above the whole number.
        double percent = Math.Round(progress * 100.0, 4);
        return ((int)Math.Ceiling(percent)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>The achievements window: the nine rows in a scrolled list and a close button.</summary>
public class formAchievements : Behaviour
{
    public const string PrefabPath = "Prefabs/formAchievements";

    public RectTransform? Content;
    public int MinY;
    public int MaxY = 900;
    public List<Achievement> Rows = new();

    public override void Update()
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (p.Y < MinY) p.Y = MinY;
        if (p.Y > MaxY) p.Y = MaxY;
        Content.AnchoredPosition = p;
    }

    /// <summary>Builds the window (inactive) under <paramref name="parent"/>.</summary>
    public static GameObject Build(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formAchievements", new Vector2(1200, 960));
        var (go, dialog) = (shell.Go, shell.Dialog);
        var form = go.AddComponent<formAchievements>();
        var pt = shell.Content;

        var ribbon = UiKit.Ribbon(pt, new Vector2(900, 150));
        UiKit.RibbonTitle(ribbon, "achievements", 60f, 20);

        const float rowHeight = 150f, spacing = 10f;
        var list = Ui.ScrollList(pt, "List", AnchorPreset.TopCenter, new Vector2(0, -470), new Vector2(1080, 620), spacing);
        list.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        form.Content = list.Content;
        float contentHeight = SaveDataAchievements.Count * rowHeight + (SaveDataAchievements.Count - 1) * spacing;
        form.MinY = 0;
        form.MaxY = (int)Math.Max(0, contentHeight - 620f);

        for (int n = 1; n <= SaveDataAchievements.Count; n++)
        {
            var baseImage = Ui.Image(list.Content!.Transform, "Achievement" + n, null, AnchorPreset.TopCenter, Vector2.Zero, new Vector2(1040, rowHeight), Palette.LightSlot);
            UiKit.Skin(baseImage, "ui_slot", baseImage.Color);
            var row = baseImage.GameObject.AddComponent<Achievement>();
            row.AchievementNumber = n;
            row.Base = baseImage;
            var bt = baseImage.Transform;
            var locked = Ui.Image(bt, "Locked", Runtime.Current.Atlas.Has("ui_achievement_locked") ? "ui_achievement_locked" : null,
                AnchorPreset.MiddleLeft, new Vector2(30, 0), new Vector2(120, 120), new Color(1, 1, 1, 0.35f));
            locked.PreserveAspect = true;
            locked.RaycastTarget = false;
            row.AchievementImage = Ui.Image(bt, "AchievementImage", Runtime.Current.Atlas.Has("Achievement" + n) ? "Achievement" + n : null,
                AnchorPreset.MiddleLeft, new Vector2(30, 0), new Vector2(120, 120));
            row.AchievementImage.PreserveAspect = true;
            row.AchievementImage.FillMethod = FillMethod.Vertical;
            row.AchievementImage.RaycastTarget = false;
            row.Title = UiKit.Text(bt, "Title", "", Surface.LightSlot, TextRole.Accent, AnchorPreset.TopLeft, new Vector2(180, -12),
                new Vector2(640, 52), 40f, TextAlign.MiddleLeft);
            // the goal takes the rest of the row, so one that wraps to two lines keeps its padding below
            row.Description = UiKit.Text(bt, "Description", "", Surface.LightSlot, TextRole.Body, AnchorPreset.TopLeft, new Vector2(180, -64),
                new Vector2(640, 74), 28f, TextAlign.MiddleLeft);
            row.Description.Wrap = true;
            row.Porcentagem = UiKit.Text(bt, "Porcentagem", "0%", Surface.LightSlot, TextRole.Body, AnchorPreset.MiddleRight, new Vector2(-40, 0),
                new Vector2(180, 80), 44f, TextAlign.MiddleRight);
            row.Porcentagem.Font = "Bold";
            form.Rows.Add(row);
        }

        var close = shell.Button("btClose", "ok", ButtonKind.Green, new Vector2(0, 50), new Vector2(320, 100), dialog.CloseDialog);
        dialog.EscapeButton = close;
        dialog.OkButton = close;
        return go;
    }
}

/// <summary>Registers the two achievement prefabs.</summary>
public static class AchievementPrefabs
{
    public static void Register()
    {
        if (!Prefabs.Has(formAchievements.PrefabPath)) Prefabs.Register(formAchievements.PrefabPath, formAchievements.Build);
        if (!Prefabs.Has(AchievementUnlocked.PrefabPath)) Prefabs.Register(AchievementUnlocked.PrefabPath, AchievementUnlocked.Build);
    }
}
