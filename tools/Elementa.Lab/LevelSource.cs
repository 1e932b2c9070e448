using System.Globalization;

namespace Elementa.Lab;

/// <summary>A level document to work on: a shipped level by number or a file on disk.</summary>
internal sealed record LevelSource(string Name, byte[] Bytes, int Number)
{
    /// <summary>The folder of shipped levels: beside the binaries, else the source tree.</summary>
    public static string? ShippedFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            var src = Path.Combine(dir.FullName, "src", "Elementa.Game", "Content", "Levels");
            if (Directory.Exists(src)) return src;
        }
        return null;
    }

    /// <summary>Numbers of the shipped levels, in order.</summary>
    public static List<int> ShippedNumbers()
    {
        var list = new List<int>();
        var folder = ShippedFolder();
        if (folder == null) return list;
        foreach (var f in Directory.GetFiles(folder, "*.json"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) list.Add(n);
        list.Sort();
        return list;
    }

    /// <summary>
    /// "7" is shipped level 7; anything else is a path. Returns null with a reason when nothing can be read.
    /// </summary>
    public static LevelSource? Resolve(string levelArg, out string error)
    {
        error = "";
        if (int.TryParse(levelArg, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && !File.Exists(levelArg))
        {
            var folder = ShippedFolder();
            var path = folder == null ? null : Path.Combine(folder, Elementa.Game.BoardSaveLoad.LevelName(n) + ".json");
            if (path == null || !File.Exists(path))
            {
                error = "no shipped level " + n;
                return null;
            }
            return new LevelSource("level " + n, File.ReadAllBytes(path), n);
        }
        if (!File.Exists(levelArg))
        {
            error = "no such file: " + levelArg;
            return null;
        }
        try
        {
            return new LevelSource(levelArg, File.ReadAllBytes(levelArg), -1);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            error = "cannot read " + levelArg + ": " + e.Message;
            return null;
        }
    }
}

/// <summary>Bot plays of a level source.</summary>
internal static class LabPlay
{
    /// <summary>Plays the level with the game's bot on a fresh headless session.</summary>
    public static Elementa.Game.Automation.PlayResult Play(LevelSource level, Elementa.Game.Automation.PlayOptions o)
        => Elementa.Game.Automation.BotPlayer.Play(level.Bytes, level.Name, o);
}
