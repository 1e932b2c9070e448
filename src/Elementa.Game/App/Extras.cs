using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Elementa.Engine;
using Elementa.Engine.Platform;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The extras dialog: the maker's privacy and terms pages, its social page, its other games in the store of
/// the build's channel, rating this game (the two Android channels), the credits, and the banner of the
/// maker's other games. Every address is the build's configuration; a link without one is shown greyed, but for
/// the privacy and terms buttons, which then show the game's own note.
/// </summary>
public class formExtras : Behaviour
{
    /// <summary>Where the root builds the dialog from.</summary>
    public const string PrefabPath = "Prefabs/formExtras";

    static BuildSettings Settings => Main.main?.MainConfig.Settings ?? new BuildSettings();
    static Publisher Channel => Main.main?.MainConfig.Publisher ?? Publisher.Default;

    /// <summary>The game's own terms and privacy note, shown when the build names no page of the maker's.</summary>
    public formTermsPrivacy? OwnTerms;

    /// <summary>Opens the maker's privacy-policy page, or the game's own note when the build has none.</summary>
    public void Privacy()
    {
        if (WebLinks.IsConfigured(Settings.PrivacyUrl)) WebLinks.Open(Settings.PrivacyUrl, "privacy policy");
        else ShowOwnTerms();
    }

    /// <summary>Opens the maker's terms-of-use page, or the game's own note when the build has none.</summary>
    public void Terms()
    {
        if (WebLinks.IsConfigured(Settings.TermsUrl)) WebLinks.Open(Settings.TermsUrl, "terms of use");
        else ShowOwnTerms();
    }

    /// <summary>The note the player accepted on the first start, over this dialog (made on first use).</summary>
    void ShowOwnTerms()
    {
        if (OwnTerms == null || OwnTerms.IsDestroyed)
        {
            var parent = Transform.Parent;
            if (parent == null) return;
            OwnTerms = formTermsPrivacy.Build(parent);
            // read again from here, Escape leaves it as its button does
            var dialog = OwnTerms.GetComponent<Dialog>()!;
            dialog.EscapeButton = dialog.OkButton;
        }
        OwnTerms.Transform.SetAsLastSibling();
        Dialogs.ShowDialog(OwnTerms.GameObject);
    }

    /// <summary>Opens the maker's page on a social network.</summary>
    public void Facebook() => WebLinks.Open(Settings.SocialUrl, "social");

    /// <summary>Opens the maker's page in the store of the build's channel (the contact page elsewhere).</summary>
    public void MoreGames()
    {
        if (Channel == Publisher.iOSStore) Runtime.Log.Info("More Games iOS");
        WebLinks.Open(MoreGamesUrl(Settings, Channel), "more games");
    }

    /// <summary>Opens this game's page in the store, on the two Android store channels only.</summary>
    public void RateNow()
    {
        var url = RateUrl(Settings, Channel);
        if (url != null) WebLinks.Open(url, "rating");
    }

    /// <summary>Saves, then shows the credits.</summary>
    public void Credits()
    {
        Main.main?.Save();
        AppScenes.Go("credits");
    }

    /// <summary>Nothing to do on this platform.</summary>
    public void Enable() { }
    /// <summary>Nothing to do on this platform.</summary>
    public void RateNowNative() { }
    /// <summary>Nothing to do on this platform.</summary>
    public void RateNowNonNative() { }

    /// <summary>The address <see cref="MoreGames"/> opens for a channel; query values are URL-encoded.</summary>
    public static string MoreGamesUrl(BuildSettings s, Publisher channel) => channel switch
    {
        Publisher.MacStore => s.MacStoreUrl,
        Publisher.WindowsStore => s.WindowsStoreUrl,
        Publisher.iOSStore => s.iOSStoreUrl,
        Publisher.AmazonStore => WithQuery(s.AmazonStoreUrl, ("p", s.ApplicationId), ("showAll", "1")),
        Publisher.GoogleStore => WithQuery(s.GoogleStoreUrl, ("q", s.MakerName)),
        _ => s.ContactUrl,
    };

    /// <summary>The address <see cref="RateNow"/> opens, or null on a channel without a rating page.</summary>
    public static string? RateUrl(BuildSettings s, Publisher channel) => channel switch
    {
        Publisher.GoogleStore => WithQuery(s.GoogleAppUrl, ("id", s.ApplicationId)),
        Publisher.AmazonStore => WithQuery(s.AmazonStoreUrl, ("p", s.ApplicationId)),
        _ => null,
    };

    /// <summary>Appends query keys to an address, each value URL-encoded; an empty address stays empty.</summary>
    public static string WithQuery(string? url, params (string Key, string? Value)[] query)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        var sb = new StringBuilder(url.Trim());
        char sep = url.Contains('?', StringComparison.Ordinal) ? '&' : '?';
        foreach (var (key, value) in query)
        {
            sb.Append(sep).Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
            sep = '&';
        }
        return sb.ToString();
    }

    /// <summary>Builds the dialog (inactive) under <paramref name="parent"/>.</summary>
    internal static GameObject Build(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formExtras", new Vector2(1100, 860));
        var go = shell.Go;
        var dialog = shell.Dialog;
        var form = go.AddComponent<formExtras>();
        var pt = shell.Content;
        UiKit.RibbonTitle(UiKit.Ribbon(pt, new Vector2(1000, 170)), "extras", 64f, 30);

        var s = Settings;
        var channel = Channel;
        var rows = new (string Name, string Term, Action Click, bool Available)[]
        {
            ("btMoreGames", "moregames", form.MoreGames, WebLinks.IsConfigured(MoreGamesUrl(s, channel))),
            ("btRateNow", "extrasrate", form.RateNow, WebLinks.IsConfigured(RateUrl(s, channel))),
            ("btFacebook", "extrassocial", form.Facebook, WebLinks.IsConfigured(s.SocialUrl)),
            // without the maker's pages these show the game's own note
            ("btPrivacy", "termsprivacy", form.Privacy, true),
            ("btTerms", "termsofuse", form.Terms, true),
            ("btCredits", "credits", form.Credits, true),
        };
        // rating exists only in the two Android stores
        if (channel is not (Publisher.GoogleStore or Publisher.AmazonStore)) rows = rows.Where(r => r.Name != "btRateNow").ToArray();
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, term, click, available) = rows[i];
            bool alone = i == rows.Length - 1 && i % 2 == 0;
            var x = alone ? 0f : i % 2 == 0 ? -250f : 250f;
            var y = -200f - (i / 2) * 120f;
            var button = UiKit.Button(pt, name, term, name == "btCredits" ? ButtonKind.Blue : ButtonKind.Green, new Vector2(x, y),
                new Vector2(440, 100), click, AnchorPreset.TopCenter, 38f);
            if (name == "btCredits") button.GameObject.AddComponent<ScaleUpDown>().MinValue = 0.96f;
            if (!available)
            {
                // no address in this build: shown, but greyed and not pressable
                button.Interactable = false;
                button.GameObject.AddComponent<CanvasGroup>().Alpha = 0.45f;
            }
        }

        // the maker's other games (nothing is fetched unless the build names a list address)
        var bannerArea = Ui.Rect(pt, "CrossPromotion", AnchorPreset.BottomCenter, new Vector2(0, 250), new Vector2(600, 150));
        var banner = Ui.Button(bannerArea.Transform, "Banner", null, AnchorPreset.Center, Vector2.Zero, new Vector2(600, 150));
        var image = banner.GetComponent<UiImage>()!;
        image.PreserveAspect = true;
        var cross = bannerArea.GameObject.AddComponent<CrossPromotion>();
        cross.baseurl = s.MoreGamesBaseUrl;
        cross.CrossSprite = image;
        cross.Banner = banner.GetComponent<RectTransform>();
        banner.OnClick += cross.Click;
        banner.GameObject.SetActive(false);

        var version = shell.Text("BuildDate", TextRole.Soft, new Vector2(40, 40), new Vector2(600, 40), 26f, AnchorPreset.BottomLeft, TextAlign.BottomLeft);
        version.RectTransform.Pivot = Vector2.Zero;
        version.RectTransform.AnchoredPosition = new Vector2(40, 36);
        version.GameObject.AddComponent<BuildDate>().Label = version;
        version.GameObject.AddComponent<IngredientNameEffect>().label = version;

        var back = shell.Button("btBack", "back", ButtonKind.Red, new Vector2(0, 70), new Vector2(360, 100), dialog.CloseDialog);
        dialog.EscapeButton = back;
        return go;
    }
}

/// <summary>One banner of the maker's other games: its picture and the address opened on a click.</summary>
public sealed class CrossGame
{
    /// <summary>The banner picture (a runtime picture name).</summary>
    public string Art;
    /// <summary>The address opened on a click; empty opens nothing.</summary>
    public string Link;

    public CrossGame(string art, string link)
    {
        Art = art;
        Link = link;
    }
}

/// <summary>
/// The rotating banner of the maker's other games, fed by a list file on the maker's server. Off without a
/// list address. Only https is fetched; the list and every picture are limited in size and time and read
/// defensively; a picture is only ever shown, and a link opens only when the player clicks the banner.
/// Downloads run in the background and are polled, so no frame ever waits for the network.
/// </summary>
public class CrossPromotion : Behaviour
{
    /// <summary>Web folder that holds the list file and the pictures.</summary>
    public string baseurl = "";
    /// <summary>Name of the list file.</summary>
    public string moregamesfile = "moregames.txt";
    /// <summary>At least one banner is loaded and the rotation runs.</summary>
    public bool Ready;
    /// <summary>The loaded banners, in file order.</summary>
    public List<CrossGame> CrossGames = new();
    /// <summary>Index of the banner on screen.</summary>
    public int ActiveGame;
    /// <summary>Seconds to the next banner.</summary>
    public float NextGameTickCount = 5f;
    /// <summary>Shows the current banner.</summary>
    public UiImage? CrossSprite;
    /// <summary>The banner object that slides into view.</summary>
    public RectTransform? Banner;

    /// <summary>Largest list file accepted.</summary>
    public const int MaxListBytes = 32 * 1024;
    /// <summary>Largest banner picture accepted.</summary>
    public const int MaxPictureBytes = 1024 * 1024;
    /// <summary>Most banners read from one list.</summary>
    public const int MaxBanners = 10;
    /// <summary>Longest list line read.</summary>
    public const int MaxLineLength = 400;
    /// <summary>Seconds allowed for each download.</summary>
    public float FetchSeconds = 8f;

    bool _started;

    public override void Start()
    {
        if (_started) return;
        _started = true;
        if (string.IsNullOrWhiteSpace(baseurl))
        {
            Runtime.Log.Info("Cross-promotion off: no list address in this build");
            return;
        }
        var folder = baseurl.Trim();
        if (!folder.EndsWith('/')) folder += "/";
        if (!Fetchable(folder + moregamesfile))
        {
            Runtime.Log.Warning("Cross-promotion off: the list address is not https");
            return;
        }
        baseurl = folder;
        StartRoutine(Fetch());
    }

    bool Fetchable(string url) => HttpWebLoader.IsFetchable(url, Runtime.Web is HttpWebLoader { AllowLoopbackHttp: true });

    IEnumerator Fetch()
    {
        if (Banner != null) Banner.AnchoredPosition += new Vector2(300, 0); // out of view until a banner is ready
        var list = Runtime.Web.Fetch(baseurl + moregamesfile, MaxListBytes, TimeSpan.FromSeconds(FetchSeconds));
        while (!list.IsDone) yield return null;
        if (list.Data == null)
        {
            Runtime.Log.Warning("Cross-promotion list not loaded: " + list.Error);
            yield break;
        }
        foreach (var (file, link) in ParseList(list.Data, Runtime.Log))
        {
            if (CrossGames.Count >= MaxBanners) break;
            var picture = Runtime.Web.Fetch(PictureUrl(baseurl, file), MaxPictureBytes, TimeSpan.FromSeconds(FetchSeconds));
            while (!picture.IsDone) yield return null;
            if (picture.Data == null)
            {
                Runtime.Log.Warning("Cross-promotion picture " + file + " not loaded: " + picture.Error);
                continue;
            }
            var art = Runtime.Pictures.Add("cross/" + file, picture.Data, Runtime.Log);
            if (art != null) CrossGames.Add(new CrossGame(art, link));
        }
        if (CrossGames.Count == 0)
        {
            Runtime.Log.Info("Cross-promotion: no banner could be loaded");
            yield break;
        }
        Ready = true;
        NextGame();
        if (Banner != null)
        {
            Banner.GameObject.SetActive(true);
            Banner.TweenAnchored(Banner.AnchoredPosition - new Vector2(300, 0), 1f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>
    /// The usable lines of a list file: "picture;link;…". A line with fewer than two fields, a picture name
    /// that is not a plain relative file name, or a line too long is skipped; a link that is not https is
    /// dropped (the banner opens nothing). Text that is not UTF-8 reads as replacement characters.
    /// </summary>
    public static List<(string File, string Link)> ParseList(byte[] data, ILog? log = null)
    {
        var result = new List<(string, string)>();
        var text = new UTF8Encoding(false, false).GetString(data);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0) continue;
            if (line.Length > MaxLineLength) { log?.Warning("Cross-promotion: a line longer than " + MaxLineLength + " characters is skipped"); continue; }
            var fields = line.Split(';');
            if (fields.Length < 2) continue;
            var file = fields[0].Trim();
            if (!IsPlainFileName(file)) { log?.Warning("Cross-promotion: picture name \"" + file + "\" refused"); continue; }
            var link = fields[1].Trim();
            if (link.Length > 0 && !HttpWebLoader.IsFetchable(link, false))
            {
                log?.Warning("Cross-promotion: link \"" + link + "\" is not https; the banner opens nothing");
                link = "";
            }
            result.Add((file, link));
        }
        return result;
    }

    /// <summary>A relative file name inside the folder: letters, digits, '-', '_', '.', '/' between parts, no "..".</summary>
    public static bool IsPlainFileName(string name)
    {
        if (name.Length == 0 || name.Length > 120 || name[0] == '/' || name.EndsWith('/')) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (char c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        }
        return true;
    }

    /// <summary>The picture's address: the folder and the name, each part escaped.</summary>
    public static string PictureUrl(string folder, string file) =>
        folder + string.Join('/', file.Split('/').Select(Uri.EscapeDataString));

    public override void Update()
    {
        if (!Ready) return;
        NextGameTickCount -= Runtime.Time.DeltaTime;
        if (NextGameTickCount <= 0f) NextGame();
    }

    /// <summary>Shows the next banner (wrapping) for 5 s.</summary>
    public void NextGame()
    {
        if (CrossGames.Count == 0) return;
        ActiveGame = (ActiveGame + 1) % CrossGames.Count;
        if (CrossSprite != null) CrossSprite.Sprite = CrossGames[ActiveGame].Art;
        NextGameTickCount = 5f;
    }

    /// <summary>The player clicked the banner: its link opens in the browser (https only).</summary>
    public void Click()
    {
        if (!Ready || ActiveGame >= CrossGames.Count) return;
        var link = CrossGames[ActiveGame].Link;
        if (link.Length > 0 && HttpWebLoader.IsFetchable(link, false)) Runtime.Platform.OpenUrl(link);
    }
}

/// <summary>The build date, reckoned from the version of the game's code: 1 January 2000 plus build days and 2 × revision seconds.</summary>
public class BuildDate : Behaviour
{
    /// <summary>The date format.</summary>
    public string format = "g";
    /// <summary>Where the text is shown, if anywhere.</summary>
    public UiText? Label;

    /// <summary>The version of the game's code module.</summary>
    public static Version Version => typeof(BuildDate).Assembly.GetName().Version ?? new Version(1, 0, 0, 0);

    /// <summary>The build date of <see cref="Version"/>.</summary>
    public static DateTime Date => DateOf(Version);

    /// <summary>The build date a version stands for.</summary>
    public static DateTime DateOf(Version v) =>
        new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddDays(Math.Max(0, v.Build)).AddSeconds(2.0 * Math.Max(0, v.Revision));

    /// <summary>The build date in <paramref name="format"/>.</summary>
    public string ToString(string format) => Date.ToString(format, CultureInfo.CurrentCulture);

    public override string ToString() => ToString(format);

    public override void OnEnable()
    {
        if (Label == null) return;
        var v = Version;
        // a build without a build number has no date worth showing
        Label.Text = "v" + v.ToString(3) + (v.Build > 0 || v.Revision > 0 ? "  " + ToString(format) : "");
    }
}
