/*
 * Tests the engine's contact with the system around it: finding resource files under their roots,
 * choosing the data folder, saving preferences, logging without a runtime, opening web addresses
 * and naming the system language. Environment variables and the browser launcher are passed in as
 * functions, so those tests depend on neither the real environment nor a real browser. Where a
 * test asks what was saved, it reads through a second Preferences object, because the first would
 * answer from memory.
 */
using Elementa.Engine.Platform;
using Elementa.Engine.Resources;

namespace Elementa.Engine.Tests;

/// <summary>Resource roots, the data folder rules and the preference file, each in a temp folder of its own.</summary>
public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("elementa-storage-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes a path relative to the temp folder and creates the folders on the way, as
    /// File.WriteAllText does not.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Resources_try_the_text_extensions_prefer_added_roots_and_never_leave_a_root()
    {
        Write("shipped/Levels/001.json", "{\"level\":1}");
        Write("shipped/Lang/lang.csv", "\uFEFFKey,Type,Desc,English");
        Write("shipped/note.txt", "shipped");
        Write("extra/note.txt", "override");
        Write("secret.txt", "outside");

        // The root is the "shipped" subfolder, which puts secret.txt just outside it, within reach
        // of a path that climbs.
        var store = new ResourceStore(Path.Combine(_dir, "shipped"));
        Assert.Equal("{\"level\":1}", store.LoadText("Levels/001"));
        // A leading slash and backslashes are accepted and still mean a path inside the root.
        Assert.Equal("{\"level\":1}", store.LoadText("/Levels\\001.json"));
        Assert.Equal("Key,Type,Desc,English", store.LoadText("Lang/lang")); // BOM dropped
        Assert.Equal("shipped", store.LoadText("note"));

        // note.txt exists in both roots, so the changed answer shows that an added root is
        // searched before the one from the constructor.
        store.AddRoot(Path.Combine(_dir, "extra"));
        Assert.Equal("override", store.LoadText("note.txt"));

        // The paths climb directly, climb by way of a real folder, name the file absolutely, or
        // are blank. secret.txt does exist, so the null results come from refusing the path and
        // not from a missing file.
        foreach (var escape in new[] { "../secret.txt", "Levels/../../secret", Path.Combine(_dir, "secret.txt"), "", "  " })
        {
            Assert.Null(store.LoadText(escape));
            Assert.Null(store.LoadBytes(escape));
            Assert.False(store.Exists(escape));
        }
        Assert.Null(store.LoadText("Levels/999"));
    }

    /// <summary>
    /// ELEMENTA_DATA_DIR is used exactly as given, while the platform folders get "Elementa"
    /// appended. A relative XDG_DATA_HOME is ignored, so that row falls back to HOME.
    /// </summary>
    [Theory]
    [InlineData(Paths.Os.Linux, "ELEMENTA_DATA_DIR=/data/x", "/data/x")]
    [InlineData(Paths.Os.Linux, "XDG_DATA_HOME=/xdg|HOME=/home/u", "/xdg/Elementa")]
    [InlineData(Paths.Os.Linux, "HOME=/home/u", "/home/u/.local/share/Elementa")]
    [InlineData(Paths.Os.Linux, "XDG_DATA_HOME=relative/dir|HOME=/home/u", "/home/u/.local/share/Elementa")]
    [InlineData(Paths.Os.Windows, "APPDATA=/roaming|HOME=/home/u", "/roaming/Elementa")]
    [InlineData(Paths.Os.MacOS, "HOME=/Users/u", "/Users/u/Library/Application Support/Elementa")]
    public void The_data_folder_follows_the_variable_then_the_platform_rules(Paths.Os os, string env, string expected)
    {
        // Turns "A=x|B=y" into a lookup. Text after a second "=" in a pair would be lost, so the
        // rows must not use one inside a value.
        var vars = env.Split('|').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var folder = Paths.ResolveDataFolder(k => vars.GetValueOrDefault(k), os);
        // GetFullPath on both sides evens out separators and drive letters, so the rows also hold
        // when the tests run on Windows.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
    }

    [Fact]
    public void The_override_wins_and_the_folder_is_created_on_demand()
    {
        var target = Path.Combine(_dir, "data", "nested");
        var paths = new Paths(environment: k => k == Paths.DataDirVariable ? Path.Combine(_dir, "env") : null);
        Assert.Equal(Path.Combine(_dir, "env"), paths.DataFolder);
        paths.DataFolderOverride = target;
        Assert.False(Directory.Exists(target));
        // Setting the override creates nothing; reading DataFolder does. The check that the folder
        // is missing must therefore come before this line.
        Assert.Equal(target, paths.DataFolder);
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void Preferences_round_trip_through_the_file_by_type()
    {
        var prefs = new Preferences(() => _dir);
        prefs.SetInt("TermsPrivacyAccepted", 1);
        prefs.SetFloat("Volume", 0.25f);
        prefs.SetString("Name", "Zoë \"quoted\"\nline");
        Assert.True(prefs.Save());
        // A leftover temporary file would mean that the save had not been completed.
        Assert.False(File.Exists(prefs.FilePath + ".tmp"));

        var again = new Preferences(() => _dir);
        Assert.Equal(1, again.GetInt("TermsPrivacyAccepted"));
        Assert.Equal(0.25f, again.GetFloat("Volume"));
        Assert.Equal("Zoë \"quoted\"\nline", again.GetString("Name"));
        Assert.Equal(7, again.GetInt("Volume", 7)); // another type: the default
        Assert.Equal("d", again.GetString("missing", "d"));

        again.DeleteKey("Name");
        again.Save();
        Assert.False(new Preferences(() => _dir).HasKey("Name"));
    }

    [Theory]
    [InlineData("{broken")]
    [InlineData("[]")]
    [InlineData("{\"ints\":{\"a\":\"text\",\"b\":2}}")]
    public void An_unreadable_preference_file_reads_as_defaults_without_throwing(string content)
    {
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), content);
        var log = new MemoryLog();
        var prefs = new Preferences(() => _dir, log);
        // The third row is valid JSON with text where a number belongs, so "a" falls back to the
        // given default just as it does in a file that cannot be parsed.
        Assert.Equal(5, prefs.GetInt("a", 5));
        prefs.SetInt("c", 3);
        // A damaged file must not block later saves: the new value is written and can be read
        // back.
        Assert.True(prefs.Save());
        Assert.Equal(3, new Preferences(() => _dir).GetInt("c"));
    }

    [Fact]
    public void A_key_written_twice_keeps_the_last_value_and_the_rest_of_the_file()
    {
        // System.Text.Json's node types can throw on a repeated property name. Reading "b" and "s"
        // as well shows that the duplicate does not cost the other entries.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName),
            "{\"ints\":{\"TermsPrivacyAccepted\":0,\"TermsPrivacyAccepted\":1,\"b\":2},\"strings\":{\"s\":\"x\"}}");
        var log = new MemoryLog();
        var prefs = new Preferences(() => _dir, log);
        Assert.Equal(1, prefs.GetInt("TermsPrivacyAccepted"));
        Assert.Equal(2, prefs.GetInt("b"));
        Assert.Equal("x", prefs.GetString("s"));
        Assert.True(log.Contains("written twice"));
    }

    [Fact]
    public void Log_lines_without_a_runtime_are_dropped_as_its_comment_says()
    {
        Exception? thrown = null;
        // The check needs a thread with no current runtime, whatever other tests have set up on
        // the runner's thread. An exception that escaped the thread would end the whole test
        // process, so it is caught, a failed assertion included, and examined after Join.
        var thread = new Thread(() =>
        {
            try
            {
                Assert.False(Runtime.HasCurrent);
                Log.Info("no runtime here");
                Log.Warning("nor here");
                Log.Error("nor here", new InvalidOperationException());
            }
            catch (Exception e) { thrown = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(thrown);
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_intact()
    {
        var prefs = new Preferences(() => _dir);
        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(prefs.FilePath + ".tmp");
        // Memory now holds 2 while the file still holds 1, which is why the last check loads the
        // file afresh.
        prefs.SetInt("a", 2);
        Assert.False(prefs.Save());
        Assert.Equal(1, new Preferences(() => _dir).GetInt("a"));
    }

    /// <summary>
    /// An address must be absolute and use http or https. Spaces around it are tolerated, but a
    /// space or line break inside it is refused, so it cannot turn into an extra argument for the
    /// launched program.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("  https://example.org/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--flag", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_reach_the_browser(string url, bool opened)
    {
        var launched = new List<string>();
        // The launcher is replaced by the list's Add, so an accepted address is recorded and no
        // browser opens.
        var platform = new DesktopPlatform(new MemoryLog(), launched.Add);
        Assert.Equal(opened, platform.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        // For the padded address this also shows that the leading spaces are removed before
        // launch.
        if (opened) Assert.StartsWith("http", launched[0]);
    }

    [Theory]
    [InlineData("de-AT", "German")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nl", "Dutch")]
    [InlineData("", "English")]
    public void The_system_language_is_reported_by_its_English_name_without_region(string culture, string expected)
    {
        // .NET's English name for de-AT is "German (Austria)"; the part in brackets has to go for
        // the name to match the game's languages.
        Assert.Equal(expected, DesktopPlatform.LanguageName(System.Globalization.CultureInfo.GetCultureInfo(culture)));
    }

    // The desktop build runs without the globalisation libraries, so the language comes from the system's locale:
    // (LC_ALL, LC_MESSAGES, LANG, LANGUAGE) → the language the game picks.
    [Theory]
    [InlineData(null, null, "ja_JP.UTF-8", null, "Japanese")]
    [InlineData(null, null, "pt_BR", null, "Portuguese")]
    [InlineData("nl_NL.UTF-8", null, "en_US.UTF-8", null, "Dutch")]        // LC_ALL wins
    [InlineData(null, "de_AT.UTF-8", "en_GB.UTF-8", null, "German")]       // then LC_MESSAGES
    [InlineData(null, null, "en_US.UTF-8", "de:en", "German")]             // the preference list
    [InlineData(null, null, "C.UTF-8", "ja", "English")]                   // which the C locale ignores
    [InlineData(null, null, "fr_FR.UTF-8", null, "English")]               // a language the game lacks
    [InlineData(null, null, null, null, "English")]
    public void Without_cultures_the_system_locale_names_the_language(string? all, string? messages, string? lang, string? list, string expected)
    {
        // Returning early counts as a pass on Windows, so these rows check something on the other
        // systems only.
        if (OperatingSystem.IsWindows()) return; // Windows asks the system, not the environment
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LANGUAGE"] = list };
        // The lookup works in two steps: SystemLocaleTag picks a tag from the variables, and
        // LanguageOfTag turns it into a name. With LANG en_US.UTF-8 and LANGUAGE de:en, the first
        // entry of the list decides and the result is German.
        Assert.Equal(expected, DesktopPlatform.LanguageOfTag(DesktopPlatform.SystemLocaleTag(n => variables.GetValueOrDefault(n))));
    }
}
