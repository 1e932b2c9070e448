/*
 * Runs the Lab's command line in process and checks its exit code, output and error text. Each
 * test passes its arguments through the Lab helper, which hands LabCli.Run two string writers, so
 * output and errors can be judged apart.
 */
using Elementa.Lab;

namespace Elementa.Lab.Tests;

public class CommandLineTests
{
    static (int Code, string Out, string Err) Lab(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = LabCli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The first value is what the error must name: the option at fault, or the command itself when
    /// that is unknown, as with launch.
    /// </summary>
    [Theory]
    [InlineData("--seed", new[] { "play", "--level", "1", "--seed", "abc" })]
    [InlineData("--runs", new[] { "sweep", "--runs", "0" })]
    [InlineData("--frame", new[] { "dump", "1", "--frame", "-0.5" })]
    [InlineData("--think", new[] { "play", "1", "--think", "soon" })]
    [InlineData("--bot", new[] { "play", "1", "--bot", "clever" })]
    [InlineData("--bot", new[] { "sweep", "--bot", "goal,clever" })]
    [InlineData("--levels", new[] { "sweep", "--levels", "9-3" })]
    [InlineData("--frames", new[] { "bench-engine", "--frames", "many" })]
    [InlineData("--nope", new[] { "check", "--nope" })]
    [InlineData("launch", new[] { "launch" })]
    public void A_bad_command_line_is_a_clear_error_naming_the_option_and_runs_nothing(string named, string[] args)
    {
        var (code, output, error) = Lab(args);
        Assert.Equal(1, code);
        Assert.Contains(named, error);
        Assert.DoesNotContain("Exception", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void Help_lists_every_command_and_a_command_lists_its_options()
    {
        var (code, output, _) = Lab("help");
        Assert.Equal(0, code);
        foreach (var c in new[] { "check", "play", "sweep", "dump", "bench", "bench-engine" }) Assert.Contains(c, output);
        // Needs its own check, since the search for sweep above would also be met by sweep-worker.
        Assert.DoesNotContain("sweep-worker", output);
        var play = Lab("play", "--help").Out;
        foreach (var o in new[] { "--level", "--seed", "--bot", "--moves", "--json", "--frame", "--cap", "--think" }) Assert.Contains(o, play);
    }

    [Fact]
    public void Play_reads_its_options_and_prints_one_json_line()
    {
        var (code, output, error) = Lab("play", "1", "--seed", "3", "--bot", "greedy", "--moves", "40", "--json");
        // Shows the error text when the run fails, which comparing the code alone would not.
        Assert.True(code == 0, error);
        Assert.StartsWith("{", output.Trim());
        // Spaces are stripped so the check holds however the JSON is spaced.
        Assert.Contains("\"seed\":3", output.Replace(" ", ""));
        Assert.Contains("greedy", output);
    }
}
