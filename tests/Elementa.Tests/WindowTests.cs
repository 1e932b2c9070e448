using System.Globalization;
using System.Diagnostics;
using Elementa.Desktop;
using StbImageSharp;

namespace Elementa.Tests;

/// <summary>A test that opens a real window: skipped where there is no display (CI runs it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (run under xvfb-run -a)";
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "elementa-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs the built game with the arguments; returns its exit code and everything it printed.</summary>
    (int Code, string Output) RunGame(params string[] args) => RunGame(null, args);

    (int Code, string Output) RunGame(Action<Process>? whileRunning, string[] args, Dictionary<string, string?>? env = null,
        string? appFolder = null)
    {
        var exe = Path.Combine(appFolder ?? AppContext.BaseDirectory, "Elementa.dll");
        Assert.True(File.Exists(exe), "the game is not built beside the tests: " + exe);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail("the game did not quit after its screenshot\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void The_demo_scene_renders_sprites_and_text_into_a_full_size_screenshot()
    {
        var shot = Path.Combine(_dir, "demo.png");
        var (code, output) = RunGame("--scene", "demo", "--screenshot", shot, "--frames", "30", "--windowed", "960x540");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        Assert.True(File.Exists(shot), "no screenshot\n" + output);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The picture is the design canvas, whatever the window size.
        Assert.Equal((1920, 1080), (img.Width, img.Height));

        var colours = new HashSet<int>();
        int bright = 0;
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3)
            {
                int i = (y * img.Width + x) * 3;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                colours.Add(r << 16 | g << 8 | b);
                if (r + g + b > 600) bright++;
            }
        Assert.True(colours.Count > 200, "the picture is nearly blank: " + colours.Count + " colours");
        Assert.True(bright > 100, "no light pixels (text) in the picture");
        Assert.DoesNotContain("[Error]", output);
    }

    [WindowFact]
    public void The_still_picture_paints_what_the_frames_own_draws_paint()
    {
        // the level at rest (all of the board still) and playing itself (tokens moving over and under still draws):
        // each screenshot frame is drawn once with the still picture and once with every draw of its own
        foreach (var play in new[] { false, true })
        {
            var shot = Path.Combine(_dir, play ? "play.png" : "rest.png");
            var args = new List<string> { "--scene", "level", "--level", "1", "--windowed", "1920x1080", "--screenshot", shot,
                "--frames", play ? "420" : "300" };
            if (play) args.AddRange(new[] { "--autoplay", "goal" });
            var (code, output) = RunGame(null, args.ToArray(), new Dictionary<string, string?> { ["ELEMENTA_STILL_CHECK"] = "1" });
            Assert.True(code == 0, "exit code " + code + "\n" + output);
            var m = System.Text.RegularExpressions.Regex.Match(output, @"Still picture check: (\d+) draws from the picture, (\d+) pixels differ");
            Assert.True(m.Success, "no check line\n" + output);
            int kept = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), differ = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.True(kept >= StillLayer.MinDraws, (play ? "in play" : "at rest") + ": the picture stood for " + kept + " draws");
            Assert.True(differ == 0, (play ? "in play" : "at rest") + ": " + differ + " pixels differ with the still picture");
        }
    }

    /// <summary>A short play of level 2 recorded by the game headless: a Tree strike dragged from its button, then a few
    /// drags across the board, and the game closed mid-level.</summary>
    string RecordLevelPlay()
    {
        var data = Path.Combine(_dir, "recorded");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "save.sav"), "{\"ActivePlayerIndex\":0,\"playerList\":[{\"SaveData\":{\"Name\":\"Ann\",\"Level\":2," +
            "\"GameMode\":0,\"NeedShowIntro\":false,\"ShowHelp\":false,\"PowerUp\":[{\"PowerUp\":0,\"Unlocked\":true,\"Tokens\":40}]}}]}");
        var host = new Elementa.Engine.HeadlessHost(3);
        var rt = host.Runtime;
        rt.Paths.DataFolderOverride = data;
        Elementa.Game.GameApp.Register(rt);
        rt.Scenes.Load(Elementa.Game.GameApp.StartScene(Elementa.Game.LevelScene.SceneName, 2));
        host.StepSeconds(4f);
        var board = Elementa.Game.Board.board!;
        System.Numerics.Vector2 Cell(int c, int r) => host.WorldToScreen(board.BoardTabinColunaLinha(c, r)!.Transform.Position);
        var bar = Elementa.Game.LevelInterface.instance!.PowerUpBar!;
        host.Drag(Elementa.Game.LevelPowerUpBar.ButtonScreenPosition(bar.Button(Elementa.Game.LevelPowerUps.Tree)!), Cell(5, 8), 12);
        host.StepSeconds(2f);
        Assert.True(Elementa.Game.Main.main!.player!.GetPowerUpSave(Elementa.Game.LevelPowerUps.Tree).Tokens < 20, "the Tree did not strike");
        for (int c = 1; c <= 6; c++) host.Drag(Cell(c, 2), Cell(c, 3), 4);
        host.StepSeconds(2f);
        rt.Events.RaiseQuitting();
        return Elementa.Game.Automation.LevelPlays.Of(Elementa.Game.GameContext.Of(rt)).LastWritten!;
    }

    [WindowFact]
    public void A_recorded_level_play_with_a_power_up_replays_in_the_window_to_the_same_end()
    {
        var file = RecordLevelPlay();
        Assert.True(File.Exists(file));
        var shot = Path.Combine(_dir, "replay.png");
        var (code, output) = RunGame("--replay", file, "--screenshot", shot, "--windowed", "960x540");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        Assert.Contains("the same end as recorded", output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot of the end\n" + output);
        Assert.False(Directory.Exists(Path.Combine(_dir, "data", "replays")), "the replay recorded a play of its own");
    }

    [Fact]
    public void A_damaged_replay_file_is_refused_with_its_reason()
    {
        var file = Path.Combine(_dir, "bad.json");
        File.WriteAllText(file, "{\"Version\":1,\"Kind\":\"level\",\"Frames\":[0.016]}");
        var (code, output) = RunGame("--replay", file);
        Assert.Equal(2, code);
        Assert.Contains("damaged replay", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The built game copied into a folder of its own (large native folders linked), without the generated art
    /// and sound. Files are copied, not linked: the runtime finds its base folder through the real path.
    /// </summary>
    string GameWithoutGeneratedContent()
    {
        var app = Path.Combine(_dir, "app");
        Directory.CreateDirectory(app);
        var from = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var name = Path.GetFileName(entry);
            if (name == "Content") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(app, name), entry);
            else File.Copy(entry, Path.Combine(app, name));
        }
        var content = Path.Combine(app, "Content");
        Directory.CreateDirectory(content);
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(from, "Content")))
            if (Path.GetFileName(entry) != "Generated")
                Directory.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(entry)), entry);
        return app;
    }

    [WindowFact]
    public void Without_generated_art_and_with_an_unknown_scene_the_game_still_runs_and_says_why()
    {
        var shot = Path.Combine(_dir, "bare.png");
        var (code, output) = RunGame(null, new[] { "--scene", "no-such-scene", "--screenshot", shot, "--frames", "10" },
            appFolder: GameWithoutGeneratedContent());
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        Assert.True(File.Exists(shot), output);
        Assert.Contains("no-such-scene", output);
        Assert.Contains("atlas", output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return output.Trim();
    }

    /// <summary>
    /// A real click through the window: the pointer is read from SDL, mapped through the letterbox, dispatched to
    /// the demo's button, which plays "sfx-click" through OpenAL — recorded by OpenAL's wave-file driver.
    /// </summary>
    [WindowFact]
    public void A_click_on_the_demo_button_plays_its_sound()
    {
        var wav = Path.Combine(_dir, "mix.wav");
        var conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, "[general]\ndrivers=wave\n[wave]\nfile=" + wav + "\n");
        string window = "";
        var (code, output) = RunGame(p =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(40);
            while (window.Length == 0 && DateTime.UtcNow < deadline && !p.HasExited)
            {
                Thread.Sleep(300);
                window = Xdotool("search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            }
            if (window.Length == 0) return;
            Thread.Sleep(1500); // the first frames are drawn and the scene is built
            // The button's centre is at (1690, 730) on the 1920 × 1080 canvas: half that in a 960 × 540 window.
            Xdotool("mousemove", "--window", window, "845", "365");
            Thread.Sleep(200);
            // Held well past one frame, even a slow one on a busy machine: the pointer is polled once a frame.
            Xdotool("mousedown", "1");
            Thread.Sleep(300);
            Xdotool("mouseup", "1");
        }, new[] { "--scene", "demo", "--windowed", "960x540", "--quit-after", "8" },
        new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = null, ["ALSOFT_CONF"] = conf });

        Assert.True(window.Length > 0, "no window appeared\n" + output);
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        Assert.True(File.Exists(wav), "OpenAL wrote no wave file\n" + output);
        Assert.True(PeakOfWave(File.ReadAllBytes(wav)) > 1000, "the mix stayed silent: the click did not play a sound\n" + output);
    }

    [WindowFact]
    public void The_window_opens_next_time_at_the_size_it_was_closed_with()
    {
        var (code, output) = RunGame("--scene", "demo", "--windowed", "1000x600", "--quit-after", "2");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        var placement = WindowPlacement.Load(Path.Combine(_dir, "data", WindowPlacement.FileName));
        Assert.NotNull(placement);
        Assert.Equal((1000, 600, false), (placement!.Width, placement.Height, placement.FullScreen));

        // No size on the command line: the remembered one is used.
        (code, output) = RunGame("--scene", "demo", "--quit-after", "2");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        Assert.Contains("Window 1000x600 (as it was last time)", output);
    }

    [WindowFact]
    public void A_first_start_asking_for_full_screen_draws_for_the_size_the_window_really_has()
    {
        // A fresh data folder: the first start asks for full screen. Under a bare X server nobody carries
        // that out, and the back buffer must follow the real window instead of the size SDL reports.
        var (code, output) = RunGame("--quit-after", "4");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        var line = output.Split('\n').FirstOrDefault(l => l.Contains("Window at quit: "));
        Assert.True(line != null, output);
        var m = System.Text.RegularExpressions.Regex.Match(line!, @"back buffer (\d+) x (\d+), window (\d+) x (\d+)");
        if (!m.Success) return; // no X11 window to ask (another window system): nothing to compare
        Assert.True(m.Groups[1].Value == m.Groups[3].Value && m.Groups[2].Value == m.Groups[4].Value, line);
    }

    /// <summary>The largest absolute 16-bit sample after the "data" chunk header (the size field may be unwritten).</summary>
    static int PeakOfWave(byte[] bytes)
    {
        int at = -1;
        for (int i = 12; i + 8 <= bytes.Length; i++)
            if (bytes[i] == 'd' && bytes[i + 1] == 'a' && bytes[i + 2] == 't' && bytes[i + 3] == 'a') { at = i + 8; break; }
        if (at < 0) return 0;
        int peak = 0;
        for (int i = at; i + 1 < bytes.Length; i += 2)
            peak = Math.Max(peak, Math.Abs((int)(short)(bytes[i] | bytes[i + 1] << 8)));
        return peak;
    }
}
