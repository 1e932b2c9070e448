using System.Globalization;

namespace Elementa.Lab;

/// <summary>Command-line options: "--name value" pairs, "--flag" switches and plain arguments.</summary>
internal sealed class Args
{
    readonly Dictionary<string, string> _values = new();
    readonly HashSet<string> _flags = new();
    public List<string> Plain { get; } = new();
    public string? Error { get; private set; }

    public Args(string[] args, params string[] flags)
    {
        var flagSet = new HashSet<string>(flags);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { Plain.Add(a); continue; }
            if (flagSet.Contains(a)) { _flags.Add(a); continue; }
            if (i + 1 >= args.Length) { Error ??= "option " + a + " needs a value"; continue; }
            _values[a] = args[++i];
        }
    }

    public void Fail(string error) => Error ??= error;

    public bool Flag(string name) => _flags.Contains(name);
    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public int Int(string name, int def)
    {
        var v = Get(name);
        if (v == null) return def;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        Error ??= $"{name} expects a whole number, not \"{v}\"";
        return def;
    }

    public float Float(string name, float def)
    {
        var v = Get(name);
        if (v == null) return def;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && n > 0) return n;
        Error ??= $"{name} expects a positive number, not \"{v}\"";
        return def;
    }

    public BotKind Bot(BotKind def)
    {
        var v = Get("--bot");
        if (v == null) return def;
        switch (v)
        {
            case "random": return BotKind.Random;
            case "greedy": return BotKind.Greedy;
            case "goal": return BotKind.Goal;
        }
        Error ??= $"--bot is random, greedy or goal, not \"{v}\"";
        return def;
    }

    /// <summary>"3-7" or "5"; null with <see cref="Error"/> set when malformed.</summary>
    public (int From, int To)? Range(string name)
    {
        var v = Get(name);
        if (v == null) return null;
        var parts = v.Split('-');
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
            && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) && a <= b)
            return (a, b);
        Error ??= $"{name} expects A-B, not \"{v}\"";
        return null;
    }
}
