using Elementa.AssetGen.Art;
using Elementa.AssetGen.Sound;

namespace Elementa.Tests;

/// <summary>
/// The generated content the asset checks look at: the build output's Content/Generated when the build made it,
/// otherwise a temporary folder the generators write into once per test run.
/// </summary>
public static class GeneratedContent
{
    static readonly Lazy<string> SoundsLazy = new(() => HasSounds(BuildOutput) ? BuildOutput : Generate("sound", SoundGenerator.Run));
    static readonly Lazy<string> ArtLazy = new(() => File.Exists(Path.Combine(BuildOutput, "atlas.json")) ? BuildOutput : Generate("art", ArtGenerator.Run));
    static readonly List<string> Temps = new();

    public static string BuildOutput => Path.Combine(AppContext.BaseDirectory, "Content", "Generated");

    /// <summary>Folder holding Sounds/ and Music/.</summary>
    public static string SoundFolder => SoundsLazy.Value;

    /// <summary>Folder holding atlas.json.</summary>
    public static string ArtFolder => ArtLazy.Value;

    static bool HasSounds(string dir) =>
        SoundGenerator.SoundGroups.All(g => File.Exists(Path.Combine(dir, "Sounds", g + ".wav")));

    /// <summary>A fresh temporary folder, removed when the test process ends.</summary>
    public static string NewTempFolder(string tag)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"elementa-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        lock (Temps)
        {
            if (Temps.Count == 0)
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    lock (Temps) foreach (var t in Temps) try { Directory.Delete(t, true); } catch (IOException) { }
                };
            Temps.Add(dir);
        }
        return dir;
    }

    static string Generate(string tag, Action<string> run)
    {
        string dir = NewTempFolder(tag);
        run(dir);
        return dir;
    }

    static string Generate(string tag, Func<string, IReadOnlyList<SoundFile>> run) => Generate(tag, d => { run(d); });

    /// <summary>The repository root (the folder holding Elementa.sln).</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Elementa.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("Elementa.sln not found above " + AppContext.BaseDirectory);
        }
    }
}
