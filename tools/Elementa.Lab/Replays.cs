using System.Globalization;

namespace Elementa.Lab;

/// <summary>Replays in the Lab: a failed play leaves the file that plays it again; <c>replay FILE</c> plays one.</summary>
internal static class Replays
{
    /// <summary>Where failed plays leave their replays (below the current folder).</summary>
    public const string FailureFolder = "lab-replays";

    /// <summary>Writes the replay of a failed play; the file's path, or null when there is nothing to write.</summary>
    public static string? KeepFailure(PlayResult r, string folder = FailureFolder)
    {
        if (r.Failure == null || r.Replay == null) return null;
        string name = string.Create(CultureInfo.InvariantCulture, $"{Safe(r.Level)}-{r.Bot}-seed{r.Seed}.json");
        var path = Path.GetFullPath(Path.Combine(folder, name));
        return r.Replay.Save(path, out _) ? path : null;
    }

    // a level name may be a file path: keep letters, digits, '-' and '_'
    static string Safe(string s)
    {
        var chars = s.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        var name = new string(chars).Trim('_');
        return name.Length == 0 ? "level" : name.Length > 40 ? name[^40..] : name;
    }

    /// <summary>Plays a replay file headless and compares the end with the one it recorded; 0 when they agree.</summary>
    public static int Run(Args a, TextWriter w)
    {
        var file = a.Plain.Count > 0 ? a.Plain[0] : null;
        if (file == null) { Console.Error.WriteLine("replay: a replay FILE is required"); return 1; }
        var replay = Replay.Load(file, out var error);
        if (replay == null) { Console.Error.WriteLine("replay: " + error); return 1; }
        ReplayEnd end;
        try { end = replay.PlayHeadless(); }
        catch (InvalidDataException e) { Console.Error.WriteLine("replay: " + e.Message); return 1; }
        var r = replay.End;
        w.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay {replay.Level} ({replay.Player}, seed {replay.Seed}, {replay.Frames.Length} frames): score {end.Score}, moves {end.Moves}, won {end.Won}, board {end.Board}"));
        bool same = end == r;
        w.WriteLine(same ? "same end as recorded"
            : string.Create(CultureInfo.InvariantCulture, $"DIFFERENT from the recording: score {r.Score}, moves {r.Moves}, won {r.Won}, board {r.Board}")
              + (replay.Prepared ? " (the play was set up by a hook the file does not carry)" : ""));
        return same ? 0 : 2;
    }
}
