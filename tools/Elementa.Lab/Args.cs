using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Elementa.Lab;

/// <summary>
/// A command's parsed options, read by name. The options themselves (types, ranges, help) are declared in
/// <see cref="LabCli"/>; System.CommandLine has already reported every malformed value before a command runs.
/// </summary>
internal sealed class Args
{
    readonly ParseResult _result;
    /// <summary>The command's plain arguments (level file, folders), in order.</summary>
    public List<string> Plain { get; } = new();
    public string? Error { get; private set; }

    public Args(ParseResult result)
    {
        _result = result;
        foreach (var argument in result.CommandResult.Command.Arguments)
            if (result.GetResult(argument) is { } r)
                Plain.AddRange(r.Tokens.Select(t => t.Value));
    }

    public void Fail(string error) => Error ??= error;

    public bool Flag(string name) => Given(name) != null && _result.GetValue<bool>(name);

    /// <summary>The option's text as given on the command line; null when it was not given.</summary>
    public string? Get(string name) => Given(name) is { Tokens.Count: > 0 } o ? o.Tokens[0].Value : null;

    OptionResult? Given(string name) => _result.GetResult(name) is OptionResult { Implicit: false } o ? o : null;

    public int Int(string name, int def) => Given(name) != null ? _result.GetValue<int>(name) : def;

    public float Float(string name, float def) => Given(name) != null ? _result.GetValue<float>(name) : def;

    public BotKind Bot(BotKind def)
    {
        var v = Get("--bot");
        if (v == null) return def;
        if (TryBot(v, out var bot)) return bot;
        Error ??= BotError(v);
        return def;
    }

    public static bool TryBot(string name, out BotKind bot)
    {
        switch (name)
        {
            case "random": bot = BotKind.Random; return true;
            case "greedy": bot = BotKind.Greedy; return true;
            case "goal": bot = BotKind.Goal; return true;
        }
        bot = BotKind.Goal;
        return false;
    }

    public static string BotError(string v) => $"--bot is random, greedy or goal, not \"{v}\"";

    /// <summary>"3-7" or "5"; null with <see cref="Error"/> set when malformed.</summary>
    public (int From, int To)? Range(string name)
    {
        var v = Get(name);
        if (v == null) return null;
        if (TryRange(v, out var range)) return range;
        Error ??= RangeError(name, v);
        return null;
    }

    public static bool TryRange(string v, out (int From, int To) range)
    {
        range = default;
        var parts = v.Split('-');
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
            && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) && a <= b)
        {
            range = (a, b);
            return true;
        }
        return false;
    }

    public static string RangeError(string name, string v) => $"{name} expects A-B, not \"{v}\"";
}
