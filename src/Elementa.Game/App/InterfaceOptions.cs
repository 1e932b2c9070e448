using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The options dialog (the root's shared "formOptions"): the two volumes, full screen, the cursor option,
/// in-level help, the active profile's game mode, the language and the credits. Every control acts on the
/// live settings at once; Ok writes the save file, Cancel brings back the volumes, full screen and cursor
/// option as they were when the dialog opened. The language and the game mode are not undone by Cancel.
/// </summary>
public class interfaceOptions : Behaviour
{
    public const string PrefabPath = "Prefabs/formOptions";

    /// <summary>Language names stored by the dialog, by choice.</summary>
    public static readonly string[] LanguageNames = { "English", "German", "Portuguese", "Japanese", "Dutch" };
    /// <summary>Each language by its own name, as the picker shows it whatever the current language.</summary>
    public static readonly string[] LanguageOwnNames = { "English", "Deutsch", "Português", "日本語", "Nederlands" };
    /// <summary>Terms naming each language in the current language.</summary>
    public static readonly string[] LanguageTerms = { "english", "german", "portuguese", "japanese", "dutch" };
    /// <summary>Flag and toggle slot of each language (Japanese owns slot 3, Dutch slot 4).</summary>
    public static readonly int[] LanguageSlots = { 0, 1, 2, 3, 4 };

    public Slider? SFXVolume;
    public Slider? MusicVolume;
    public Toggle? cbCustomCursor;
    public Toggle? cbFullScreen;
    public Toggle? cbShowHelp;
    public Toggle? cbRelaxed;
    public Toggle? cbChallenge;
    public GameObject? btLanguage;
    public UiText? LanguageLabel;
    public UiImage? LanguageFlag;
    public List<string> Flags = new();
    public List<Toggle> ToggleFlags = new();
    public CanvasGroup? formLanguage;

    /// <summary>False while the prefab is being built: the enable of its creation syncs nothing.</summary>
    internal bool Built;

    Dialog? _dialog;

    public override void Awake() => _dialog = GameObject.GetComponent<Dialog>();

    public override void OnEnable()
    {
        // Enabled once while it is created at start-up; that is no opening.
        if (!Built) return;
        var root = Main.main;
        if (root == null) return;
        var data = root.SaveData;
        cbCustomCursor?.SetIsOnWithoutNotify(data.CustomCursor);
        cbFullScreen?.SetIsOnWithoutNotify(data.FullScreen);
        var profile = root.player?.SaveData;
        if (profile != null) cbShowHelp?.SetIsOnWithoutNotify(profile.ShowHelp);
        cbShowHelp?.GameObject.SetActive(profile != null);
        cbRelaxed?.SetIsOnWithoutNotify(profile?.GameMode == GameMode.gmRelaxed);
        cbChallenge?.SetIsOnWithoutNotify(profile?.GameMode == GameMode.gmChallenge);
        cbRelaxed?.Transform.Parent?.GameObject.SetActive(profile != null);
        SFXVolume?.SetValueWithoutNotify(data.SfxVolume);
        MusicVolume?.SetValueWithoutNotify(data.MusicVolume);
        btLanguage?.SetActive(root.MainConfig.GameLanguage == GameLanguage.AutoDetect);
        if (formLanguage != null) formLanguage.GameObject.SetActive(false);
        data.Backup();
        foreach (var t in ToggleFlags) t.SetIsOnWithoutNotify(false);
        ChooseLanguage(LanguageIndexOf(data.GameLanguage));
    }

    /// <summary>The choice a saved language name comes back as (exact substring tests; anything else is English).</summary>
    public static int LanguageIndexOf(string? saved)
    {
        saved ??= "";
        if (saved.Contains("Japan", StringComparison.Ordinal)) return 3;
        if (saved.Contains("German", StringComparison.Ordinal)) return 1;
        if (saved.Contains("Portuguese", StringComparison.Ordinal)) return 2;
        if (saved.Contains("Dutch", StringComparison.Ordinal)) return 4;
        return 0;
    }

    public void SetSFXVolume(float _Volume) => Main.main?.SetSFXVolume(_Volume);

    public void SetMusicVolume(float _Volume) => Main.main?.SetMusicVolume(_Volume);

    public void CustomCursor(bool _value)
    {
        if (Main.main is not { } root) return;
        root.SaveData.CustomCursor = _value;
        root.SetCustomCursor(_value);
    }

    public void FullScreen(bool _value) => Main.main?.SetFullScreen(_value);

    public void ShowHelp(bool _value)
    {
        if (Main.main?.player is { } p) p.SaveData.ShowHelp = _value;
    }

    public void Relaxed() => SetGameMode(GameMode.gmRelaxed);

    public void Challenge() => SetGameMode(GameMode.gmChallenge);

    static void SetGameMode(GameMode mode)
    {
        if (Main.main?.player is { } p) p.SaveData.GameMode = mode;
    }

    public void English() => ChooseLanguage(0);
    public void German() => ChooseLanguage(1);
    public void Portuguese() => ChooseLanguage(2);
    public void Japanese() => ChooseLanguage(3);
    public void Dutch() => ChooseLanguage(4);

    /// <summary>Stores and applies the language at once; the flag, its name and its toggle follow.</summary>
    void ChooseLanguage(int choice)
    {
        var root = Main.main;
        if (root == null) return;
        var name = LanguageNames[choice];
        root.SaveData.GameLanguage = name;
        var table = Runtime.Localization;
        if (table.CurrentLanguage != name) table.CurrentLanguage = name;
        int slot = LanguageSlots[choice];
        if (LanguageFlag != null && slot < Flags.Count)
        {
            var flag = Flags[slot];
            if (Runtime.Atlas.Has(flag)) { LanguageFlag.Sprite = flag; LanguageFlag.Color = Color.White; }
        }
        if (LanguageLabel != null) LanguageLabel.Text = LanguageOwnNames[choice];
        if (slot < ToggleFlags.Count) ToggleFlags[slot].SetIsOnWithoutNotify(true);
    }

    /// <summary>Opens the language panel with a short fade.</summary>
    public void SetLanguage()
    {
        if (formLanguage == null) return;
        Runtime.Tweens.Kill(formLanguage);
        formLanguage.GameObject.SetActive(true);
        formLanguage.Transform.SetAsLastSibling();
        formLanguage.Alpha = 0f;
        formLanguage.TweenAlpha(1f, 0.5f).SetUnscaled();
    }

    /// <summary>Fades the language panel out and hides it.</summary>
    public void LanguageOk()
    {
        if (formLanguage == null) return;
        var panel = formLanguage;
        Runtime.Tweens.Kill(panel);
        panel.TweenAlpha(0f, 0.5f).SetUnscaled().OnComplete(static p => p.GameObject.SetActive(false), panel);
    }

    public void Ok()
    {
        Main.main?.Save();
        Close();
    }

    public void Cancel()
    {
        Main.main?.SaveData.Restore();
        Close();
    }

    /// <summary>The credits scene; the dialog closes first so it does not stay over the new scene.</summary>
    public void Credits()
    {
        Close();
        AppScenes.Go("credits");
    }

    void Close()
    {
        if (_dialog != null) Dialogs.CloseDialog(_dialog);
        else GameObject.SetActive(false);
    }

    // ---- building ---------------------------------------------------------------------------------


    static string? Sprite(string name) => Runtime.Current.Atlas.Has(name) ? name : null;

    static Slider VolumeSlider(Transform parent, string name, string term, float y, Action<float> changed)
    {
        Label(parent, name + "Label", term, new Vector2(-330, y), new Vector2(480, 80));
        var slider = Ui.Slider(parent, name, Sprite("ui_slider_track"), Sprite("ui_slider_fill"), Sprite("ui_slider_knob"),
            AnchorPreset.Center, new Vector2(260, y), new Vector2(560, 44));
        slider.OnValueChanged += changed;
        return slider;
    }

    static Toggle CheckBox(Transform parent, string name, string term, Vector2 offset, Action<bool> changed)
    {
        var toggle = Ui.Toggle(parent, name, Sprite("ui_toggle_off"), Sprite("ui_toggle_on"), AnchorPreset.Center, offset, new Vector2(64, 64));
        if (toggle.Graphic is UiImage check && check.Sprite == null) check.Color = Palette.Check;
        UiKit.Term(toggle.Transform, "Label", term, Surface.DarkPanel, TextRole.Body, AnchorPreset.MiddleLeft, new Vector2(90, 0), new Vector2(700, 70),
            38f, TextAlign.MiddleLeft);
        toggle.ClickSound = "sfx-click";
        toggle.OnValueChanged += changed;
        return toggle;
    }

    static readonly string[] FlagSprites = { "flag_english", "flag_german", "flag_portuguese", "flag_japanese", "flag_dutch" };

    /// <summary>A caption at the left of an options row.</summary>
    static UiText Label(Transform parent, string name, string term, Vector2 offset, Vector2 size)
        => UiKit.Term(parent, name, term, Surface.DarkPanel, TextRole.Body, AnchorPreset.Center, offset, size, 40f, TextAlign.MiddleLeft);

    /// <summary>Builds the dialog under the root's canvas (inactive afterwards).</summary>
    internal static GameObject Build(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formOptions", new Vector2(1300, 960), Surface.DarkPanel);
        var (go, dialog) = (shell.Go, shell.Dialog);
        var p = shell.Content;
        UiKit.Term(p, "Title", "options", Surface.DarkPanel, TextRole.Title, AnchorPreset.Center, new Vector2(0, 390), new Vector2(1200, 100), 64f);

        var form = go.AddComponent<interfaceOptions>();
        form.SFXVolume = VolumeSlider(p, "SFXVolume", "soundvolume", 270, form.SetSFXVolume);
        form.MusicVolume = VolumeSlider(p, "MusicVolume", "musicvolume", 170, form.SetMusicVolume);
        form.cbFullScreen = CheckBox(p, "cbFullScreen", "fullscreen", new Vector2(-520, 70), form.FullScreen);
        form.cbCustomCursor = CheckBox(p, "cbCustomCursor", "customcursor", new Vector2(-520, -20), form.CustomCursor);
        form.cbShowHelp = CheckBox(p, "cbShowHelp", "showhelp", new Vector2(-520, -110), form.ShowHelp);

        // the active profile's game mode: two radio buttons
        var modes = Ui.Rect(p, "GameMode", AnchorPreset.Center, new Vector2(0, -200), new Vector2(1200, 80));
        Label(modes.Transform, "Label", "optionsgamemode", new Vector2(-330, 0), new Vector2(480, 80));
        var modeGroup = modes.GameObject.AddComponent<ToggleGroup>();
        Toggle Mode(string name, string term, float x, Action pick)
        {
            var t = Ui.Toggle(modes.Transform, name, Sprite("ui_radio_off"), Sprite("ui_radio_on"), AnchorPreset.Center, new Vector2(x, 0),
                new Vector2(60, 60), group: modeGroup);
            if (t.Graphic is UiImage check && check.Sprite == null) check.Color = Palette.Check;
            UiKit.Term(t.Transform, "Label", term, Surface.DarkPanel, TextRole.Body, AnchorPreset.MiddleLeft, new Vector2(80, 0), new Vector2(220, 70),
                36f, TextAlign.MiddleLeft);
            t.ClickSound = "sfx-click";
            t.OnValueChanged += on => { if (on) pick(); };
            return t;
        }
        form.cbRelaxed = Mode("cbRelaxed", "gamemoderelaxed", 40, form.Relaxed);
        form.cbChallenge = Mode("cbChallenge", "gamemodechallenge", 340, form.Challenge);

        // the language: a button with the current flag and name, opening the flag panel
        var language = Ui.Rect(p, "Language", AnchorPreset.Center, new Vector2(0, -290), new Vector2(1200, 90));
        Label(language.Transform, "Label", "language", new Vector2(-330, 0), new Vector2(480, 80));
        var btLanguage = Ui.Button(language.Transform, "btLanguage", null, AnchorPreset.Center, new Vector2(260, 0), new Vector2(460, 90),
            onClick: form.SetLanguage);
        UiKit.Skin(btLanguage.GetComponent<UiImage>()!, UiKit.Sprite(ButtonKind.Green), Palette.ButtonGreen);
        form.LanguageFlag = Ui.Image(btLanguage.Transform, "LanguageFlag", null, AnchorPreset.MiddleLeft, new Vector2(70, 0), new Vector2(90, 60),
            new Color(1f, 1f, 1f, 0.3f));
        form.LanguageFlag.RaycastTarget = false;
        form.LanguageFlag.PreserveAspect = true;
        form.LanguageLabel = Ui.Text(btLanguage.Transform, "LanguageLabel", "", 38f, AnchorPreset.Center, new Vector2(50, 0), new Vector2(320, 80));
        UiKit.ButtonLabel.Sized(38f).Apply(form.LanguageLabel);
        form.btLanguage = language.GameObject;

        var buttonSize = new Vector2(320, 96);
        UiKit.Button(p, "btCredits", "credits", ButtonKind.Green, new Vector2(-400, -400), buttonSize, form.Credits, AnchorPreset.Center, 40f);
        var cancel = UiKit.Button(p, "btCancel", "cancel", ButtonKind.Red, new Vector2(0, -400), buttonSize, form.Cancel, AnchorPreset.Center, 40f);
        var ok = UiKit.Button(p, "btOk", "ok", ButtonKind.Blue, new Vector2(400, -400), buttonSize, form.Ok, AnchorPreset.Center, 40f);
        dialog.OkButton = ok;
        dialog.EscapeButton = cancel;

        // the language panel: one flag toggle per slot over the dialog's panel
        // opaque, so the controls under it do not show through while it is open
        var langBack = Ui.Image(p, "formLanguage", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Palette.DarkPanel);
        langBack.RectTransform.Stretch(18, 18, 18, 18);
        form.formLanguage = langBack.GameObject.AddComponent<CanvasGroup>();
        UiKit.Term(langBack.Transform, "Title", "language", Surface.DarkPanel, TextRole.Title, AnchorPreset.Center, new Vector2(0, 390), new Vector2(1200, 100), 64f);
        var flagGroup = langBack.GameObject.AddComponent<ToggleGroup>();
        form.Flags.AddRange(FlagSprites);
        Action[] picks = { form.English, form.German, form.Portuguese, form.Japanese, form.Dutch };
        for (int slot = 0; slot < form.Flags.Count; slot++)
        {
            int choice = Array.IndexOf(LanguageSlots, slot);
            float x = -480 + slot * 240;
            // a clear box holding a gold frame (shown while chosen) under the flag picture
            var t = Ui.Toggle(langBack.Transform, "Flag" + slot, null, null, AnchorPreset.Center, new Vector2(x, 40),
                new Vector2(200, 140), group: flagGroup);
            t.GetComponent<UiImage>()!.Color = new Color(1f, 1f, 1f, 0f);
            if (t.Graphic is UiImage ring)
            {
                ring.Color = Palette.Check;
                ring.RectTransform.Stretch(-10, -10, -10, -10);
            }
            var picture = Ui.Image(t.Transform, "Picture", Sprite(form.Flags[slot]), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            picture.RaycastTarget = false;
            if (choice >= 0)
            {
                UiKit.Text(langBack.Transform, "FlagName" + slot, LanguageOwnNames[choice], Surface.DarkPanel, TextRole.Body, AnchorPreset.Center,
                    new Vector2(x, -70), new Vector2(230, 60), 32f);
                var pick = picks[choice];
                t.OnValueChanged += on => { if (on) pick(); };
            }
            t.ClickSound = "sfx-click";
            form.ToggleFlags.Add(t);
        }
        var langOk = UiKit.Button(langBack.Transform, "btLanguageOk", "ok", ButtonKind.Blue, new Vector2(0, -330), buttonSize, form.LanguageOk,
            AnchorPreset.Center, 40f);
        langBack.GameObject.SetActive(false);
        _ = langOk;

        form.Built = true;
        return go;
    }
}
