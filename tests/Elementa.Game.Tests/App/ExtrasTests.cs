/*
 * Drives the extras side of the game headlessly: the cross-promotion banners, the store and rating
 * addresses, the credits, the privacy note, the build date, the cursor and some decorations. The
 * tests that need a running game build an AppHarness, step its host by frames or seconds and then
 * read components, the log or the headless platform's opened addresses. Banner tests replace the
 * runtime's web loader in beforeStart, so that it is in place before the first scene runs.
 * MemoryWeb answers at once from a dictionary, while LocalServer answers over real HTTP and can be
 * slow. Banner builds the component under test on a canvas of its own.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Text;
using Elementa.Engine;
using Elementa.Engine.Platform;
using Elementa.Engine.UI;
using Elementa.Game;
using WebRequest = Elementa.Engine.Platform.WebRequest;

namespace Elementa.Game.Tests.App;

public class ExtrasTests
{
    /// <summary>
    /// A real one-pixel picture, so that a served banner decodes and any refusal comes from the
    /// case under test.
    /// </summary>
    static readonly byte[] Png = FirstRunTests.TinyPng;

    /// <summary>Serves files from memory at once (no network).</summary>
    sealed class MemoryWeb : IWebLoader
    {
        public readonly Dictionary<string, byte[]> Files = new();
        public readonly List<string> Asked = new();

        /// <summary>
        /// The request is already finished when it is returned, so banner tests need frames but no
        /// real waiting. The checks run in order: address, presence, size. A file one byte over
        /// maxBytes therefore fails as "too large", but an unknown address fails with 404 whatever
        /// the limit is.
        /// </summary>
        public WebRequest Fetch(string url, int maxBytes, TimeSpan timeout)
        {
            Asked.Add(url);
            var r = new WebRequest(url);
            if (!HttpWebLoader.IsFetchable(url, false)) r.Fail("only https");
            else if (!Files.TryGetValue(url, out var data)) r.Fail("HTTP 404");
            else if (data.Length > maxBytes) r.Fail("too large");
            else r.Succeed(data);
            return r;
        }
    }

    /// <summary>
    /// The fields are filled right after AddComponent and before the caller steps the host, so the
    /// component has them by its first frame. Set them later and the list address could still be
    /// unset when it is needed.
    /// </summary>
    static CrossPromotion Banner(AppHarness app, string baseUrl, float seconds = 8f)
    {
        var canvas = Ui.Canvas("CrossTest");
        var image = Ui.Image(canvas.Transform, "Banner", null, AnchorPreset.Center, Vector2.Zero, new Vector2(600, 150));
        var cross = canvas.GameObject.AddComponent<CrossPromotion>();
        cross.baseurl = baseUrl;
        cross.CrossSprite = image;
        cross.Banner = image.RectTransform;
        cross.FetchSeconds = seconds;
        return cross;
    }

    [Fact]
    public void Without_a_list_address_nothing_is_fetched_and_no_banner_shows()
    {
        // This loader counts requests, so zero is checked at the loader itself and not inferred
        // from the missing banner.
        var web = new NoWebLoader();
        using var app = new AppHarness(beforeStart: rt => rt.Web = web);
        var cross = Banner(app, "");
        app.Host.StepSeconds(2f);
        Assert.Equal(0, web.Requests);
        Assert.False(cross.Ready);

        // the extras dialog of this build, opened and closed: still no request
        Dialogs.ShowDialog(app.Main.formExtras!);
        app.Host.StepSeconds(1.5f);
        Assert.Equal(0, web.Requests);
        Assert.True(app.Log.Contains("Cross-promotion off: no list address in this build"));
    }

    [Fact]
    public void Three_banners_rotate_from_the_second_every_five_seconds_and_a_link_opens_only_on_a_click()
    {
        var web = new MemoryWeb();
        // Five lines with mixed line ends give three banners: "onlyname.png" has no separator and
        // the blank line has no fields, so both drop out, while "c.png;" stays with an empty link.
        var list = "a.png;https://games.example/a\r\nb.png;https://games.example/b?x=1\nonlyname.png\n\nc.png;\n";
        web.Files["https://maker.example/promo/moregames.txt"] = Encoding.UTF8.GetBytes(list);
        foreach (var n in new[] { "a", "b", "c" }) web.Files["https://maker.example/promo/" + n + ".png"] = Png;
        using var app = new AppHarness(beforeStart: rt => rt.Web = web);
        // The address has no slash at its end, yet the files are served under "promo/".
        // LocalServer.BaseUrl does end in one, so between them the two tests hold the joining of
        // folder and file name to both forms.
        var cross = Banner(app, "https://maker.example/promo");
        // Five frames are enough for the list and three pictures because MemoryWeb finishes a
        // request inside Fetch.
        app.Host.Step(5);
        Assert.True(cross.Ready);
        Assert.Equal(new[] { "https://games.example/a", "https://games.example/b?x=1", "" }, cross.CrossGames.Select(g => g.Link));
        var platform = (HeadlessPlatform)app.Runtime.Platform;
        Assert.Empty(platform.OpenedUrls);  // nothing opens by itself

        // The first entry is taken before any rotation and must be 1, the second banner. Waiting
        // 5.05 s crosses one five-second switch per turn, and the excess adds up to just 0.15 s
        // over three turns, so no switch is skipped: 1, 2, 0, 1.
        var shown = new List<int> { cross.ActiveGame };
        for (int i = 0; i < 3; i++)
        {
            app.Host.StepSeconds(5.05f);
            shown.Add(cross.ActiveGame);
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, shown);
        Assert.Equal(cross.CrossGames[1].Art, cross.CrossSprite!.Sprite);
        // The rotation has come back to index 1, so the click must open the link of b.png, query
        // included.
        cross.Click();
        Assert.Equal(new[] { "https://games.example/b?x=1" }, platform.OpenedUrls);
        Assert.Empty(platform.OpenedUrls.Skip(1));
    }

    /// <summary>
    /// The number is how many banners the line must yield. A picture name that climbs out of the
    /// folder, starts at the root or is a full address drops the line. An unacceptable link does
    /// not: "a.png;javascript:alert(1)" still gives one banner, whose link must then be empty or
    /// https. Fields after the second are ignored, as in the last case.
    /// </summary>
    [Theory]
    [InlineData("../secret.png;https://x.example/", 0)]
    [InlineData("/etc/passwd;https://x.example/", 0)]
    [InlineData("http://evil.example/a.png;https://x.example/", 0)]
    [InlineData("a.png;javascript:alert(1)", 1)]
    [InlineData("a.png;http://plain.example/", 1)]
    [InlineData("dir/a-1_b.png;https://x.example/;extra;fields", 1)]
    public void List_lines_are_read_defensively(string line, int banners)
    {
        var parsed = CrossPromotion.ParseList(Encoding.UTF8.GetBytes(line));
        Assert.Equal(banners, parsed.Count);
        if (banners == 1) Assert.True(parsed[0].Link.Length == 0 || parsed[0].Link.StartsWith("https://", StringComparison.Ordinal));
    }

    [Fact]
    public void Against_a_local_server_a_bad_list_line_a_huge_picture_and_a_slow_reply_leave_the_valid_banner_and_never_block_a_frame()
    {
        // Written by a server task and read by the test's thread, hence the Volatile calls on both
        // sides.
        int slowAsked = 0;
        // The list has one line without a separator and three pictures: one ten bytes over the
        // limit, one answering after 20 s and one good. The good picture comes last, so it is
        // reached only if the failures before it do not end the loading.
        using var server = new LocalServer(new Dictionary<string, Func<HttpListenerResponse, Task>>
        {
            ["/moregames.txt"] = r => LocalServer.Write(r, Encoding.UTF8.GetBytes("no separator here\nhuge.png;https://x.example/h\nslow.png;https://x.example/s\ngood.png;https://x.example/g\n")),
            ["/huge.png"] = r => LocalServer.Write(r, new byte[CrossPromotion.MaxPictureBytes + 10]),
            ["/slow.png"] = async r => { Volatile.Write(ref slowAsked, 1); await Task.Delay(20000); await LocalServer.Write(r, Png); },
            ["/good.png"] = r => LocalServer.Write(r, Png),
        });
        using var loader = new HttpWebLoader { AllowLoopbackHttp = true };
        using var app = new AppHarness(beforeStart: rt => rt.Web = loader);
        // Four seconds a fetch: enough for the good replies on a loaded machine; the slow one never answers in time.
        var cross = Banner(app, server.BaseUrl, seconds: 4f);

        // Frames counted while the slow reply is pending: a fetch that held up the frame would let one or two
        // pass in that time, not dozens. (The generous limit only guards against a hang on a busy machine.)
        int framesWhileSlow = 0;
        // The limit is in real time because the replies come over a real socket. The short sleep
        // in the loop keeps frames from spinning while the server's tasks work.
        var watch = Stopwatch.StartNew();
        while (!cross.Ready && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            app.Host.Step();
            // Counting starts once the server has received the request for slow.png, so frames
            // spent on the list or the huge picture do not help the check below.
            if (Volatile.Read(ref slowAsked) == 1) framesWhileSlow++;
            Thread.Sleep(5);
        }
        // On failure the message carries the whole game log, which tells which fetch went wrong.
        Assert.True(cross.Ready, string.Join("\n", app.Log.Entries.Select(e => e.Text)));
        Assert.Single(cross.CrossGames);
        Assert.Equal("https://x.example/g", cross.CrossGames[0].Link);
        // the slow reply (20 s) was given up after its four seconds; the frames went on meanwhile
        Assert.True(framesWhileSlow >= 5, framesWhileSlow + " frames while the slow picture was pending");
        // Both pictures must be reported by name, so a dropped banner leaves a trace in the log.
        Assert.Contains(app.Log.Entries, e => e.Text.Contains("huge.png not loaded"));
        Assert.Contains(app.Log.Entries, e => e.Text.Contains("slow.png not loaded"));
        Assert.True(server.Served <= LocalServer.MaxRequests);
    }

    [Fact]
    public void Plain_http_is_never_fetched_by_the_game()
    {
        // A loader with its default settings refuses even a loopback http address. The request is
        // done with an error as soon as Fetch returns, so the refusal does not wait for a
        // connection or the timeout.
        using var loader = new HttpWebLoader();
        var r = loader.Fetch("http://127.0.0.1:9/moregames.txt", 100, TimeSpan.FromSeconds(1));
        Assert.True(r.IsDone);
        Assert.NotNull(r.Error);
        // The second argument does not open up other schemes: ftp is refused even with true, and
        // https passes with false.
        Assert.False(HttpWebLoader.IsFetchable("ftp://maker.example/x", true));
        Assert.True(HttpWebLoader.IsFetchable("https://maker.example/x", false));
    }

    /// <summary>
    /// The expected addresses show what is added per channel: Amazon gets the application id,
    /// Google a search for the maker's name, while the Mac store and the default are opened as set.
    /// Encoding matters because "Ana &amp; Bo" has to become "Ana%20%26%20Bo"; a bare &amp; would
    /// end the query value after "Ana ".
    /// </summary>
    [Theory]
    [InlineData(Publisher.AmazonStore, "https://amazon.example/apps?p=com.elementa%20game&showAll=1")]
    [InlineData(Publisher.GoogleStore, "https://play.example/search?q=Ana%20%26%20Bo")]
    [InlineData(Publisher.MacStore, "https://mac.example/dev")]
    [InlineData(Publisher.Default, "https://maker.example/contact")]
    public void More_games_opens_the_channel_store_with_encoded_queries(Publisher channel, string expected)
    {
        var s = new BuildSettings
        {
            AmazonStoreUrl = "https://amazon.example/apps", GoogleStoreUrl = "https://play.example/search", MacStoreUrl = "https://mac.example/dev",
            ContactUrl = "https://maker.example/contact", ApplicationId = "com.elementa game", MakerName = "Ana & Bo",
            GoogleAppUrl = "https://play.example/details",
        };
        Assert.Equal(expected, formExtras.MoreGamesUrl(s, channel));
        // A null address means there is no page to rate on for that channel, so callers must
        // handle it. Google's page takes the encoded application id.
        Assert.Null(formExtras.RateUrl(s, Publisher.MacStore));
        Assert.Equal("https://play.example/details?id=com.elementa%20game", formExtras.RateUrl(s, Publisher.GoogleStore));
    }

    [Fact]
    public void The_credits_button_saves_and_opens_the_credits()
    {
        using var app = new AppHarness(profiles: new[] { "Ana" });
        Dialogs.ShowDialog(app.Main.formExtras!);
        app.Host.StepSeconds(1f);
        // Saves are counted through the log line each one writes, and compared with the count
        // before the click because starting the game may have saved already.
        int saves = app.Log.Entries.Count(e => e.Message.StartsWith("Time taken Save Dat", StringComparison.Ordinal));
        app.Main.formExtras!.GetComponent<formExtras>()!.Credits();
        // Read before another frame is stepped, so the save has to happen inside Credits() and not
        // later during the scene change.
        Assert.Equal(saves + 1, app.Log.Entries.Count(e => e.Message.StartsWith("Time taken Save Dat", StringComparison.Ordinal)));
        Assert.True(app.WaitForLoad());
        Assert.Equal("credits", app.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Both buttons lead to the same form, so one test body covers them.
    /// </summary>
    [Theory]
    [InlineData("btPrivacy")]
    [InlineData("btTerms")]
    public void Without_the_makers_pages_privacy_and_terms_show_the_games_own_note_over_the_extras(string buttonName)
    {
        using var app = new AppHarness(profiles: new[] { "Ana" });
        var extras = app.Main.formExtras!;
        Dialogs.ShowDialog(extras);
        app.Host.StepSeconds(1f);
        // Found by object name among the dialog's children, so renaming the button breaks the
        // test.
        var button = extras.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == buttonName);
        Assert.True(button.Interactable);

        button.Click();
        app.Host.StepSeconds(1f);
        var note = Dialogs.Top!;
        Assert.Equal("formTermsPrivacy", note.GameObject.Name);
        Assert.Contains(note.GameObject.GetComponentsInChildren<LocalizedText>(), t => t.Term == "termstext");
        // With no maker's page set, the click must stay inside the game and not reach the browser.
        Assert.Empty(((HeadlessPlatform)app.Runtime.Platform).OpenedUrls);

        app.Host.PressKey(Key.Escape);   // back to the extras, which stay open
        app.Host.StepSeconds(1f);
        // Escape closes just the top dialog: the note's object goes inactive and the very same
        // extras dialog is on top again.
        Assert.Same(extras, Dialogs.Top);
        Assert.False(note.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The third version number is days since 1 January 2000 and the fourth is half the seconds of
    /// that day. 7000 days lead to 2 March 2019, and 5 gives ten seconds past midnight.
    /// </summary>
    [Fact]
    public void The_build_date_counts_days_and_double_seconds_from_2000()
    {
        Assert.Equal(new DateTime(2019, 3, 2), BuildDate.DateOf(new Version(1, 0, 7000, 0)));
        Assert.Equal(new DateTime(2019, 3, 2, 0, 0, 10), BuildDate.DateOf(new Version(1, 0, 7000, 5)));
    }

    [Fact]
    public void The_cursor_option_switches_between_the_game_cursor_and_the_system_one()
    {
        using var app = new AppHarness(profiles: new[] { "Ana" });
        var cursor = app.Main.GameCursor!;
        Assert.True(app.Main.SaveData.CustomCursor);
        Assert.True(cursor.GameObject.ActiveSelf);
        Assert.False(app.Runtime.Screen.SystemCursorVisible);

        // Two moves, so that the second has a sideways difference of 40 pixels to the first and
        // the cursor shows.
        app.Host.PointerMove(new Vector2(300, 200));
        app.Host.PointerMove(new Vector2(340, 200));
        Assert.True(cursor.Image!.Enabled);
        // The image is placed in canvas units, so the pointer's screen position is converted
        // before comparing.
        Assert.Equal(Canvas.ScreenToCanvas(new Vector2(340, 200)), cursor.Image.RectTransform.AnchoredPosition);

        // after a scene change it waits for the mouse to move sideways
        Loading.instance!.LoadLevel("credits");
        Assert.True(app.WaitForLoad());
        app.Host.Step(2);
        Assert.False(cursor.Image.Enabled);
        // x stays at 340 and just y changes, so the cursor remains hidden; the next move takes x
        // to 360 and brings it back.
        app.Host.PointerMove(new Vector2(340, 260));
        Assert.False(cursor.Image.Enabled);
        app.Host.PointerMove(new Vector2(360, 260));
        Assert.True(cursor.Image.Enabled);

        // The saved option and the live switch are set separately here. Afterwards exactly one of
        // the two cursors may be visible, as at the start of the test.
        app.Main.SaveData.CustomCursor = false;
        app.Main.SetCustomCursor(false);
        Assert.False(cursor.GameObject.ActiveSelf);
        Assert.True(app.Runtime.Screen.SystemCursorVisible);
    }

    [Fact]
    public void Decorations_pulse_drift_and_stop_as_told()
    {
        using var app = new AppHarness();
        var canvas = Ui.Canvas("Deco");
        var image = Ui.Image(canvas.Transform, "G", "ui_white", AnchorPreset.Center, Vector2.Zero, new Vector2(10, 10));
        var glow = image.GameObject.AddComponent<Glow>();
        // One frame before Play, so that the component has started before it is told to glow.
        app.Host.Step();
        glow.Play(2f);
        // 1.9 s lies inside the two seconds asked for; the 0.3 s that follow bring the total to
        // 2.2 s.
        app.Host.StepSeconds(1.9f);
        Assert.True(image.Enabled);
        app.Host.StepSeconds(0.3f);
        Assert.False(image.Enabled);  // a timed glow hides when its time is up

        // Starts one unit beyond RightX, so the first update has to send it back to LeftX. The
        // narrow range below allows a little drift from -100 and rules out a cloud that stayed
        // near 501.
        var puff = Ui.Image(canvas.Transform, "C", "ui_white", AnchorPreset.MiddleLeft, new Vector2(501, 0), new Vector2(10, 10));
        var cloud = puff.GameObject.AddComponent<Cloud>();
        cloud.LeftX = -100;
        cloud.RightX = 500;
        app.Host.Step(2);
        Assert.InRange(puff.RectTransform.AnchoredPosition.X, -100f, -95f); // jumped back, then drifted a frame on

        var pulse = Ui.Image(canvas.Transform, "S", "ui_white", AnchorPreset.Center, Vector2.Zero, new Vector2(10, 10));
        var scale = pulse.GameObject.AddComponent<ScaleUpDown>();
        // Starting values lie at the opposite ends, so the first frame replaces them where needed.
        // The 200 frames have to include both turning points, 0.9 and 1.
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 200; i++)
        {
            app.Host.Step();
            lo = Math.Min(lo, pulse.Transform.LocalScale.X);
            hi = Math.Max(hi, pulse.Transform.LocalScale.X);
        }
        Assert.Equal(0.9f, lo, 3);
        Assert.Equal(1f, hi, 3);
    }

    /// <summary>A test web server on 127.0.0.1 only, serving at most <see cref="MaxRequests"/> requests within 30 s.</summary>
    sealed class LocalServer : IDisposable
    {
        public const int MaxRequests = 12;
        readonly HttpListener _listener = new();
        /// <summary>
        /// Cancels itself after 90 seconds, which ends the accept loop even if Dispose is not
        /// reached.
        /// </summary>
        readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(90));
        public string BaseUrl { get; }
        public int Served;

        /// <summary>
        /// Returns once the listener has started, so BaseUrl can be used at once; requests are then
        /// accepted in the background. The routes are keyed by absolute path, with the leading
        /// slash.
        /// </summary>
        public LocalServer(Dictionary<string, Func<HttpListenerResponse, Task>> routes)
        {
            int port = 0;
            // Tries up to 20 random ports, since another process may hold the one picked. Port 0
            // marks a failed attempt, and if the last one fails too the assertion below stops the
            // test.
            for (int attempt = 0; attempt < 20; attempt++)
            {
                port = Random.Shared.Next(20000, 60000);
                try
                {
                    // Removes the prefix of the attempt before, which would otherwise be
                    // registered along with the new one.
                    _listener.Prefixes.Clear();
                    _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
                    _listener.Start();
                    break;
                }
                catch (HttpListenerException) { port = 0; }
            }
            Assert.True(port > 0, "no free port for the test server");
            BaseUrl = "http://127.0.0.1:" + port + "/";
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested && Served < MaxRequests)
                {
                    HttpListenerContext ctx;
                    // GetContextAsync takes no token, so WaitAsync supplies the cancellation. A
                    // cancelled wait or a stopped listener throws, and that is how the loop ends.
                    try { ctx = await _listener.GetContextAsync().WaitAsync(_stop.Token); }
                    catch { break; }
                    Served++;
                    // Each reply runs in its own task; otherwise the 20-second route would hold up
                    // the request for the good picture behind it.
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            if (routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var route)) await route(ctx.Response);
                            else { ctx.Response.StatusCode = 404; ctx.Response.Close(); }
                        }
                        catch { /* the client gave up */ }
                    });
                }
            });
        }

        /// <summary>
        /// The length is set before the first byte is written, because headers can't change once
        /// the body has begun. Close then finishes the reply.
        /// </summary>
        public static async Task Write(HttpListenerResponse r, byte[] data)
        {
            r.ContentLength64 = data.Length;
            await r.OutputStream.WriteAsync(data);
            r.Close();
        }

        public void Dispose()
        {
            // Cancelling first releases the accept loop from its wait, then the listener is shut
            // and its port freed.
            _stop.Cancel();
            try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        }
    }
}
