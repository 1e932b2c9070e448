using System.Diagnostics;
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
public class WindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "elementa-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs the built game with the arguments; returns its exit code and everything it printed.</summary>
    (int Code, string Output) RunGame(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Elementa.dll");
        Assert.True(File.Exists(exe), "the game is not built beside the tests: " + exe);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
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
    public void An_unknown_scene_is_reported_and_the_game_still_runs()
    {
        var shot = Path.Combine(_dir, "unknown.png");
        var (code, output) = RunGame("--scene", "no-such-scene", "--screenshot", shot, "--frames", "5");
        Assert.True(code == 0, "exit code " + code + "\n" + output);
        Assert.True(File.Exists(shot), output);
        Assert.Contains("no-such-scene", output);
    }
}
