using System.Collections;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The loading overlay, the one road from scene to scene: it closes the dialogs, blocks input, shows the
/// progress bar while the next scene loads in the background and fades through black.
/// </summary>
public class Loading : Behaviour
{
    public static Loading? instance
    {
        get => GameContext.CurrentOrNull?.Loading;
        set => GameContext.Current.Loading = value;
    }
    /// <summary>The scene being loaded or last asked for.</summary>
    public static string LevelToLoad
    {
        get => GameContext.Current.LevelToLoad;
        set => GameContext.Current.LevelToLoad = value;
    }

    /// <summary>A scene change is running.</summary>
    public bool LoadingNow;
    public UiText? label;
    /// <summary>The progress bar; its width shows the progress.</summary>
    public RectTransform? FillBarr;
    public CanvasGroup? LoadingGroup;
    public string LoadingText = "";
    public SceneLoad? async;
    /// <summary>Scene the credits return to; nothing sets it yet.</summary>
    public string NeedBackTo = "";

    Routine? _dots;

    public override void Awake()
    {
        instance = this;
        LoadingText = Runtime.Localization.Translate("loading");
        if (LevelToLoad.Length > 0 && Runtime.Scenes.ActiveScene.Name == "loading") LoadLevel(LevelToLoad);
    }

    public override void OnEnable()
    {
        LoadingText = Runtime.Localization.Translate("loading");
        if (label != null) label.Text = LoadingText + "...";
        _dots = StartRoutine(Dots());
    }

    public override void OnDisable()
    {
        StopRoutine(_dots);
        _dots = null;
    }

    /// <summary>The label shows one, two, three, then no dots, changing every 0.1 s.</summary>
    IEnumerator Dots()
    {
        int[] extra = { 1, 2, 3, 0 };
        for (int i = 0; ; i = (i + 1) % extra.Length)
        {
            if (label != null)
            {
                var full = LoadingText + "...";
                label.Text = full[..Math.Min(full.Length, LoadingText.Length + extra[i])];
            }
            yield return Wait.RealSeconds(0.1f);
        }
    }

    public override void Update()
    {
        if (!LoadingNow) GameObject.SetActive(false);
    }

    /// <summary>Leaves the current scene for <paramref name="_name"/> through the overlay.</summary>
    public void LoadLevel(string _name)
    {
        if (LoadingNow)
        {
            // A second press while a change runs would load two scenes one after the other.
            Runtime.Log.Info("LoadLevel \"" + _name + "\" ignored: the change to \"" + LevelToLoad + "\" is still running");
            return;
        }
        if (!Runtime.Scenes.IsRegistered(_name))
        {
            Runtime.Log.Error("LoadLevel: there is no scene \"" + _name + "\"");
            return;
        }
        Main.main?.HoldInput(this);
        Dialogs.CloseModals();
        LevelToLoad = _name;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        if (LoadingGroup != null)
        {
            Runtime.Tweens.Kill(LoadingGroup);
            LoadingGroup.Alpha = 0f;
            LoadingGroup.TweenAlpha(1f, 1f).SetUnscaled();
        }
        LoadingNow = true;
        StartRoutine(Sequence(_name));
    }

    const float BarHeight = 28f;

    void SetBar(float width)
    {
        if (FillBarr != null) FillBarr.SizeDelta = new Vector2(width, FillBarr.SizeDelta.Y);
    }

    IEnumerator Sequence(string name)
    {
        while (Dialogs.Modals.Count > 0)
        {
            Dialogs.CloseModals();
            yield return Wait.RealSeconds(0.1f);
        }
        SetBar(8f);
        yield return Wait.RealSeconds(0.1f);
        // A dialog opened in that first moment is closed too before the load begins.
        while (Dialogs.Modals.Count > 0)
        {
            Dialogs.CloseModals();
            yield return Wait.RealSeconds(0.1f);
        }

        async = Runtime.Scenes.LoadAsync(name);
        async.AllowActivation = false;
        if (async.Failed)
        {
            Runtime.Log.Error("LoadLevel: \"" + name + "\" could not be loaded");
            LoadingNow = false;
            Main.main?.ReleaseInput(this);
            yield break;
        }

        // The bar moves one step per frame at most, so even an instant load shows 90 steps.
        int steps = 0;
        while (steps < 90)
        {
            if (steps / 100f < async.Progress) steps++;
            SetBar((steps / 100f + 0.1f) * 410f + 8f);
            yield return Wait.RealSeconds(0.01f);
        }

        SetBar(418f);
        Main.main?.FadeInBlack();
        yield return Wait.RealSeconds(0.5f);

        if (LoadingGroup != null)
        {
            Runtime.Tweens.Kill(LoadingGroup);
            LoadingGroup.Alpha = 0f;
        }
        async.AllowActivation = true;
        yield return async; // the scene is built at the end of this frame
        yield return AfterBuild();
    }

    /// <summary>The cover clears over the new scene; a moment later input is free again.</summary>
    IEnumerator AfterBuild()
    {
        Main.main?.FadeOutBlack(0.3f);
        yield return Wait.RealSeconds(0.1f);

        // Only the overlay's own block ends: the new scene may have raised one of its own meanwhile.
        LoadingNow = false;
        Main.main?.ReleaseInput(this);
    }

    /// <summary>
    /// Puts the overlay where a scene change stands the moment its new scene is built (a replay of a level
    /// reached through the overlay starts there): holding input, the cover up, clearing from the next frame on.
    /// </summary>
    public void ContinueAfterBuild()
    {
        if (LoadingNow) return;
        Main.main?.HoldInput(this);
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        if (LoadingGroup != null)
        {
            Runtime.Tweens.Kill(LoadingGroup);
            LoadingGroup.Alpha = 0f;
        }
        if (Main.main is { BlackFront: { } cover })
        {
            cover.Transform.SetAsLastSibling();
            cover.Color = new Color(0, 0, 0, 1);
            cover.GameObject.SetActive(true);
        }
        LoadingNow = true;
        StartRoutine(NextFrameAfterBuild());
    }

    IEnumerator NextFrameAfterBuild()
    {
        yield return null;
        yield return AfterBuild();
    }

    public override void OnDestroy() => Main.main?.ReleaseInput(this);

    /// <summary>Builds the overlay object (inactive afterwards).</summary>
    internal static GameObject Build(Transform parent)
    {
        var backdrop = Ui.Image(parent, "prefab_loading", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero,
            Palette.Night.WithAlpha(0.96f));
        var go = backdrop.GameObject;
        var group = go.AddComponent<CanvasGroup>();
        // Left-aligned over the bar's left end, so the word stays still while the dots come and go.
        var text = Ui.Text(go.Transform, "Label", "", 48f, AnchorPreset.Center, new Vector2(0, 50), new Vector2(430, 80),
            Elementa.Engine.Rendering.TextAlign.MiddleLeft);
        var track = Ui.Image(go.Transform, "Bar", null, AnchorPreset.Center, new Vector2(0, -20), new Vector2(430, BarHeight + 12),
            Palette.ProgressTrack);
        var fill = Ui.Image(track.Transform, "FillBarr", null, AnchorPreset.MiddleLeft, new Vector2(6, 0), new Vector2(8, BarHeight),
            Palette.ProgressFill);
        UiKit.Skin(track, "ui_loading_back", track.Color);
        UiKit.Skin(fill, "ui_loading_fill", fill.Color);
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        fill.RectTransform.AnchoredPosition = new Vector2(6, 0);
        var loading = go.AddComponent<Loading>();
        loading.label = text;
        loading.FillBarr = fill.RectTransform;
        loading.LoadingGroup = group;
        go.SetActive(false);
        return go;
    }
}
