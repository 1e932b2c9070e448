using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The main menu: greets the active profile, makes sure one is active (or asks for the first one), and leads
/// to play, the profile list, options, achievements, extras, the level editor and quit.
/// </summary>
public class MainMenu : Behaviour
{
    public static MainMenu? instance
    {
        get => GameContext.CurrentOrNull?.MainMenu;
        set => GameContext.Current.MainMenu = value;
    }

    /// <summary>Name the level editor gives the profile it makes for test plays; the menu never greets it.</summary>
    public const string EditorProfileName = "Player(Editor)";

    public Button? PlayButton;
    public Button? QuitButton;
    public UiText? edWelcome;
    public Dialog? formCreatePlayer;
    public formError? formError;
    public RectTransform? formPlayers;
    public RectTransform? btExtras;
    public GameObject? btLevelEditor;
    public RectTransform? btQuit;
    public RectTransform? btMoreGames;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        var root = Main.main;
        if (root == null) return;
        var data = root.SaveData;
        var rt = Runtime;

        // the editor's test-play profile is no player's: it leaves the list rather than stay in it nameless
        var active = root.player;
        if (data.playerList.RemoveAll(p => p?.SaveData?.Name == EditorProfileName) > 0)
        {
            int index = active == null ? -1 : data.playerList.IndexOf(active);
            data.ActivePlayerIndex = index;
            rt.Log.Info("The level editor's profile was removed from the list");
        }
        if (root.player == null || data.ActivePlayerIndex == -1 || string.IsNullOrEmpty(root.player.SaveData.Name))
        {
            if (data.playerList.Count > 0) data.ActivePlayerIndex = 0;
            else if (formCreatePlayer != null) StartRoutine(AskForFirstProfile(formCreatePlayer));
        }

        rt.Audio.Play("sfx-stone-move", 1f, 0.1f);
        if (btExtras?.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
            group.TweenAlpha(1f, 1f).SetDelay(1.5f).SetEase(Ease.OutSine);
        }
        if (edWelcome != null)
        {
            edWelcome.Transform.LocalScale = new Vector3(0, 0, 1);
            edWelcome.Transform.TweenScale(Vector3.One, 0.2f).SetDelay(1.5f).SetEase(Ease.OutBack);
        }
        rt.Audio.Play("sfx_menu_in", 1f, 1.5f);
        root.SetBlockedUITickCount(1f);
        // A scene change through the overlay clears the cover itself.
        if (!(Loading.instance?.LoadingNow ?? false)) root.FadeOutBlack(0.3f);

        // A damaged save found at start-up is told once, here.
        if (root.MainConfig.DamagedSaveNotice is { } notice)
        {
            root.MainConfig.DamagedSaveNotice = null;
            root.ShowNotice(Runtime.Localization.Translate(notice.Term, notice.File), 10f);
        }
        UpdateWelcome();
    }

    /// <summary>
    /// Two seconds after a first start the new-profile dialog comes up. The wait runs in the menu rather than
    /// as a show delay, so that leaving the menu meanwhile leaves no dialog behind and no long input block.
    /// </summary>
    System.Collections.IEnumerator AskForFirstProfile(Dialog form)
    {
        yield return Wait.Seconds(2f);
        if (Main.main is { } root && root.SaveData.playerList.Count == 0 && !form.IsDestroyed)
            Dialogs.ShowDialog(form, 0f, ShowDialogEffect.Fade);
    }

    public override void Update()
    {
        MainMenuButtonsStatus();
        UpdateWelcome();
    }

    string? _greeted, _greetedIn;

    void UpdateWelcome()
    {
        if (edWelcome == null || Main.main == null) return;
        var loc = Runtime.Localization;
        // no greeting before there is someone to greet (the first-profile dialog comes up instead)
        var name = Main.main.player?.SaveData.Name;
        // written again only when the name or the language changes, not every frame
        if (name == _greeted && loc.CurrentLanguage == _greetedIn && edWelcome.Text.Length > 0 == (name != null)) return;
        _greeted = name;
        _greetedIn = loc.CurrentLanguage;
        edWelcome.Text = name == null ? "" : loc.Translate("welcome", name);
    }

    /// <summary>Quit on desktop players; the more-games button where there is no quitting.</summary>
    public void MainMenuButtonsStatus()
    {
        var desktop = Main.main?.MainConfig.RunningOnWindowsMacOrLinux() ?? true;
        if (btQuit != null && btQuit.GameObject.ActiveSelf != desktop) btQuit.GameObject.SetActive(desktop);
        if (btMoreGames != null && btMoreGames.GameObject.ActiveSelf == desktop) btMoreGames.GameObject.SetActive(!desktop);
    }

    public void Play()
    {
        var root = Main.main;
        if (root == null || (Loading.instance?.LoadingNow ?? false)) return;
        root.Save();
        var player = root.player;
        if (player == null) return;
        var profile = player.SaveData;
        // A profile that has not chosen its mode answers the game-mode dialog first; its Ok opens the map.
        if (profile.NeedSelectGameMode && root.formGameMode != null)
        {
            Dialogs.ShowDialog(root.formGameMode);
            return;
        }
        GameApp.PrepareLevel(player);
        if (!profile.NeedShowIntro) AppScenes.Go(Map.SceneName);
        else
        {
            AppScenes.Go("intro");
            profile.NeedShowIntro = false;   // reaches the file with the next save
        }
    }

    public void ChangePlayer()
    {
        if (formPlayers != null) Dialogs.ShowDialog(formPlayers);
    }

    public void Options() => AppScenes.OpenOptions();

    public void Achievements() => ShowShared(Main.main?.formAchievements);

    public void Extras() => ShowShared(Main.main?.formExtras);

    public void LevelEditor()
    {
        var root = Main.main;
        if (root == null || (Loading.instance?.LoadingNow ?? false)) return;
        root.Save();
        AppScenes.Go("editor");
    }

    public void Quit()
    {
        var root = Main.main;
        if (root == null) return;
        if (root.formQuitGame != null) Dialogs.ShowDialog(root.formQuitGame);
        else
        {
            root.Save();
            Runtime.Platform.Quit();
        }
    }

    static void ShowShared(Dialog? dialog)
    {
        if (dialog != null) Dialogs.ShowDialog(dialog);
        else Log.Warning("That dialog is not available");
    }
}

/// <summary>The profile list: five slots, one toggle each; select, create or delete a profile.</summary>
public class MainMenu_Players : Behaviour
{
    public const int MaxPlayers = 5;

    public static MainMenu_Players? instance
    {
        get => GameContext.CurrentOrNull?.MainMenuPlayers;
        set => GameContext.Current.MainMenuPlayers = value;
    }

    public Button? btDelete;
    public Button? btNew;
    public UiText? deleteplayertext;
    public Dialog? dialogDeletePlayer;
    public List<Toggle> PlayersList = new();
    public GameObject? Background;
    public int SelectedIndex = -1;
    public ToggleGroup? ToggleGroup;

    public override void Start() => instance ??= this;

    public override void OnEnable()
    {
        instance ??= this;
        UpdatePlayerList();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void UpdatePlayerList()
    {
        var root = Main.main;
        if (root == null) return;
        var data = root.SaveData;
        var active = root.player;
        if (data.playerList.Count > 0) SelectedIndex = data.ActivePlayerIndex;
        if (ToggleGroup != null) ToggleGroup.AllowSwitchOff = true;
        foreach (var t in PlayersList) t.SetIsOnWithoutNotify(false);

        int n = 1;
        for (int k = 0; k < data.playerList.Count; k++)
        {
            var slot = Background?.Transform.Find("Player" + n.ToString(CultureInfo.InvariantCulture));
            if (slot == null) continue;
            var label = slot.Find("ButtonLabel")?.GameObject;
            if (label?.GetComponent<UiText>() is { } text) text.Text = data.playerList[k].SaveData.Name ?? "";
            var toggle = slot.GameObject.GetComponent<Toggle>();
            if (toggle != null)
            {
                if (active != null)
                {
                    bool on = data.playerList[k].SaveData.Name == active.SaveData.Name;
                    toggle.SetIsOnWithoutNotify(on);
                    if (on) SelectedIndex = k;
                }
                toggle.Interactable = true;
            }
            label?.SetActive(true);
            n++;
        }
        for (; n <= MaxPlayers; n++)
        {
            var slot = Background?.Transform.Find("Player" + n.ToString(CultureInfo.InvariantCulture));
            if (slot == null) continue;
            slot.Find("ButtonLabel")?.GameObject.SetActive(false);
            if (slot.GameObject.GetComponent<Toggle>() is { } toggle)
            {
                toggle.Interactable = false;
                toggle.SetIsOnWithoutNotify(false);
            }
        }
        UpdateButtonStates();
        if (ToggleGroup != null) ToggleGroup.AllowSwitchOff = false;
    }

    public void UpdateButtonStates()
    {
        int count = Main.main?.SaveData.playerList.Count ?? 0;
        if (btNew != null) btNew.Interactable = count < MaxPlayers;
        if (btDelete != null) btDelete.Interactable = count > 1;
    }

    public void SetSelectedIndex(int index)
    {
        if (index >= 0 && index < PlayersList.Count && PlayersList[index].IsOn) SelectedIndex = index;
    }

    public void New()
    {
        if (MainMenu.instance?.formCreatePlayer is { } form) Dialogs.ShowDialog(form);
    }

    public void Ok()
    {
        var root = Main.main;
        if (root != null && SelectedIndex >= 0 && SelectedIndex < root.SaveData.playerList.Count)
            root.SaveData.ActivePlayerIndex = SelectedIndex;
        Close();
    }

    public void Delete()
    {
        var root = Main.main;
        if (root == null || SelectedIndex < 0 || SelectedIndex >= root.SaveData.playerList.Count) return;
        if (deleteplayertext != null)
            deleteplayertext.Text = Runtime.Localization.Translate("areyousuredeleteplayer", root.SaveData.playerList[SelectedIndex].SaveData.Name);
        if (dialogDeletePlayer != null) Dialogs.ShowDialog(dialogDeletePlayer);
    }

    void Close()
    {
        if (GameObject.GetComponent<Dialog>() is { } dialog) Dialogs.CloseDialog(dialog);
        else GameObject.SetActive(false);
    }
}

/// <summary>The delete confirmation of the profile list.</summary>
public class formDeletePlayer : Behaviour
{
    public MainMenu_Players? Players;

    public void DeletePlayerOk()
    {
        var root = Main.main;
        var list = Players ?? MainMenu_Players.instance;
        if (root != null && list != null)
        {
            var data = root.SaveData;
            int index = list.SelectedIndex;
            // The list can have changed behind the open question; a stale index deletes nothing.
            if (index >= 0 && index < data.playerList.Count)
            {
                data.playerList.RemoveAt(index);
                data.ActivePlayerIndex = data.playerList.Count - 1;   // the last profile becomes active
            }
            list.UpdatePlayerList();
        }
        Close();
    }

    public void DeletePlayerCancel() => Close();

    void Close()
    {
        if (GameObject.GetComponent<Dialog>() is { } dialog) Dialogs.CloseDialog(dialog);
    }
}

/// <summary>The new-profile dialog: a name field; the name is taken exactly as typed.</summary>
public class interfaceCreatePlayer : Behaviour
{
    public Button? btCancel;
    public TextInput? edName;
    /// <summary>Local height the dialog moves up to while an on-screen keyboard covers the lower screen.</summary>
    public int PosYMobile = 260;
    /// <summary>The dialog stands in its raised place for an on-screen keyboard ("mobile position").</summary>
    public bool PosicaoMobile;

    /// <summary>Whether the platform's on-screen keyboard is up (desktop players have none).</summary>
    public static Func<bool> KeyboardVisible
    {
        get => GameContext.Current.KeyboardVisible;
        set => GameContext.Current.KeyboardVisible = value;
    }

    public override void OnEnable()
    {
        if (btCancel != null) btCancel.Interactable = (Main.main?.SaveData.playerList.Count ?? 0) > 0;
        if (edName != null) edName.Text = "";
        ShowKeyboard();
        StartRoutine(ShowKeyboardLater());
    }

    System.Collections.IEnumerator ShowKeyboardLater()
    {
        yield return Wait.Seconds(0.2f);
        ShowKeyboard();
    }

    public void ShowKeyboard() => edName?.Focus();

    public override void Update()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        bool up = KeyboardVisible();
        if (up && !PosicaoMobile)
        {
            rect.TweenAnchored(new Vector2(rect.AnchoredPosition.X, PosYMobile), 0.5f);
            PosicaoMobile = true;
        }
        else if (!up && PosicaoMobile)
        {
            rect.TweenAnchored(new Vector2(rect.AnchoredPosition.X, 0), 0.5f);
            PosicaoMobile = false;
        }
    }

    public void NewPlayerOk()
    {
        var root = Main.main;
        if (root == null) return;
        var name = edName?.Text ?? "";
        var loc = Runtime.Localization;
        var error = MainMenu.instance?.formError;
        if (name.Length == 0)
        {
            error?.Show(loc.Translate("playernameblank"));
            return;
        }
        if (root.SaveData.TemPlayer(name))
        {
            error?.Show(loc.Translate("alreadyexists", name));
            return;
        }
        var data = root.SaveData;
        data.playerList.Add(new Player(name));
        data.ActivePlayerIndex = data.playerList.Count - 1;

        if (MainMenu.instance?.formPlayers is { } players && players.GameObject.GetComponent<Dialog>() is { } list)
        {
            Dialogs.Modals.Remove(list);
            players.GameObject.SetActive(false);
        }
        CloseNewPlayer();
        // A new profile chooses its game mode before it plays.
        if (root.formGameMode != null)
        {
            if (root.formGameMode.GetComponent<formGameMode>() is { } modes) modes.CreatingPlayer = true;
            Dialogs.ShowDialog(root.formGameMode);
        }
        root.Save();
    }

    public void CloseNewPlayer()
    {
        edName?.Blur();
        if (GameObject.GetComponent<Dialog>() is { } dialog) Dialogs.CloseDialog(dialog);
    }
}

/// <summary>A dialog that shows one message and an Ok button.</summary>
public class formError : Behaviour
{
    public static formError? instance
    {
        get => GameContext.CurrentOrNull?.FormError;
        set => GameContext.Current.FormError = value;
    }
    public UiText? message;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Show(string text)
    {
        if (message != null) message.Text = text;
        if (GameObject.GetComponent<Dialog>() is { } dialog) Dialogs.ShowDialog(dialog);
        else GameObject.SetActive(true);
    }

    public void CloseError()
    {
        if (GameObject.GetComponent<Dialog>() is { } dialog) Dialogs.CloseDialog(dialog);
    }
}

public enum PlayerLabelInfo
{
    Level = 0,
    Score = 1,
    Gold = 2,
    LevelFormatted = 3,
}

/// <summary>Shows one value of the active profile in the text on its own object.</summary>
public class PlayerLabel : Behaviour
{
    public PlayerLabelInfo Info;
    public UiText? label;
    public string LevelText = "";

    public override void Start()
    {
        label = GameObject.GetComponent<UiText>();
        LevelText = Runtime.Localization.Translate("level");
    }

    public override void Update()
    {
        var player = Main.main?.player;
        if (label == null || player == null) return;
        label.Text = Format(Info, player.SaveData, LevelText);
    }

    /// <summary>The text shown for <paramref name="info"/>; <paramref name="levelText"/> holds a {0} for the level.</summary>
    public static string Format(PlayerLabelInfo info, PlayerSaveData profile, string levelText)
    {
        var inv = CultureInfo.InvariantCulture;
        return info switch
        {
            PlayerLabelInfo.Level => profile.Level.ToString(inv),
            PlayerLabelInfo.Score => profile.Score.ToString("0", inv),
            PlayerLabelInfo.Gold => profile.Coin.ToString(inv),
            PlayerLabelInfo.LevelFormatted => SafeFormat(levelText, profile.Level),
            _ => "",
        };
    }

    static string SafeFormat(string text, int level)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, level); }
        catch (FormatException) { return text + " " + level.ToString(CultureInfo.InvariantCulture); }
    }
}
