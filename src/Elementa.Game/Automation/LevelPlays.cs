using System.Globalization;
using System.Text.Json.Nodes;
using Elementa.Engine;
using Elementa.Engine.Platform;
using Elementa.Engine.UI;

namespace Elementa.Game.Automation;

/// <summary>
/// The player's level plays, recorded so each can be played again to the same end. When a level scene is built
/// the game takes a fresh seed for it and notes what the play starts from (the profile, the clocks, what is held,
/// the input block); from then on every frame's length and the input calls of each frame are kept, and when the
/// scene goes (won, lost, left, tried again) or the game quits, the play is written to "replays/" in the data
/// folder: the last <see cref="KeepPerLevel"/> plays of each level, all of them together at most
/// <see cref="MaxTotalBytes"/>. A failed write is logged and changes nothing else.
///
/// The same place starts a replay: with <see cref="Playing"/> set, the level scene built next takes the replay's
/// seed and start instead, and its document. Both ways every level starts from the same clean state (no press or
/// hover carried over from the screen before), so a recording and its replay begin alike.
/// </summary>
public sealed class LevelPlays
{
    /// <summary>The folder under the data folder.</summary>
    public const string FolderName = "replays";
    /// <summary>Plays kept per level (the newest).</summary>
    public const int KeepPerLevel = 3;
    /// <summary>All replay files together stay under this; the oldest go first.</summary>
    public const long MaxTotalBytes = 32L << 20;
    /// <summary>A play whose file would be larger is not kept.</summary>
    public const long MaxFileBytes = 8L << 20;
    /// <summary>A play longer than this many frames (over an hour at 60 frames a second) stops recording.</summary>
    public const int MaxFrames = 300_000;

    readonly GameContext _game;
    Take? _current;
    bool _hooked;
    bool _documentPending;

    LevelPlays(GameContext game) => _game = game;

    /// <summary>The plays of a game (made on first use).</summary>
    public static LevelPlays Of(GameContext game) => game.Plays ??= new LevelPlays(game);

    /// <summary>Level plays are recorded (off while a replay plays or the game plays itself).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The replay this game plays: its level scene starts from the replay's start.</summary>
    public Replay? Playing { get; private set; }

    /// <summary>The replayed play's end, taken when its level scene went; null while it stands.</summary>
    public ReplayEnd? ReplayedEnd { get; private set; }

    /// <summary>The replay's level document was refused by this game.</summary>
    public bool ReplayRefused { get; internal set; }

    /// <summary>The replay's level scene has been built and its start applied.</summary>
    public bool ReplayStarted { get; private set; }

    /// <summary>The file the last finished play was written to (null before, or when it was not kept).</summary>
    public string? LastWritten { get; private set; }

    /// <summary>A play is being recorded now.</summary>
    public bool Recording => _current != null;

    /// <summary>Where the replays of this game go.</summary>
    public string Folder => Path.Combine(_game.Runtime.Paths.DataFolder, FolderName);

    /// <summary>Makes this game play <paramref name="replay"/> (a level replay) instead of recording.</summary>
    public void Play(Replay replay)
    {
        Playing = replay;
        Enabled = false;
        ReplayStarted = false;
        ReplayRefused = false;
        ReplayedEnd = null;
    }

    void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        var rt = _game.Runtime;
        rt.Scenes.SceneUnloading += OnUnloading;
        rt.Events.Quitting += OnQuitting;
        rt.Stepping += OnStepping;
    }

    /// <summary>A seed for the looks-only random numbers that follows from the play's seed.</summary>
    public static int EffectsSeed(int seed) => unchecked(seed * 31 + 0x5EED);

    /// <summary>Called by the level scene's builder before it builds anything.</summary>
    internal void LevelBuilding(Scene scene, int level)
    {
        Hook();
        var rt = _game.Runtime;
        int seed;
        ReplayStart? start = null;
        if (Playing is { Start: { } s } replay && !ReplayStarted)
        {
            ReplayStarted = true;
            _documentPending = true;
            seed = replay.Seed;
            Apply(s);
        }
        else
        {
            seed = (int)rt.Random.NextUInt();
            if (ShouldRecord()) start = Capture(level);
        }
        rt.Random.Reseed(seed);
        rt.EffectsRandom.Reseed(EffectsSeed(seed));
        rt.Pointer.Forget();
        rt.Gestures.Forget();
        if (start != null) _current = new Take(scene, level, seed, start, new InputRecorder(rt), DateTime.UtcNow);
    }

    bool ShouldRecord()
    {
        var rt = _game.Runtime;
        if (!Enabled || Playing != null || rt.Input.Tap != null) return false;
        if (_game.Main is not { IsDestroyed: false }) return false; // a bare level scene (a test) has no game to start from
        if (_game.Host.EditorRunning) return false; // a test play from the editor plays its own files
        return true;
    }

    /// <summary>What the play starts from, as it stands while the level scene is being built.</summary>
    ReplayStart Capture(int level)
    {
        var rt = _game.Runtime;
        var main = _game.Main!;
        var player = main.player;
        return new ReplayStart
        {
            Level = level,
            Profile = player?.SaveData.Name ?? "",
            GameMode = player?.SaveData.GameMode.ToString() ?? "",
            PowerUps = player == null ? Array.Empty<int>()
                : Enumerable.Range(0, 4).Select(i => player.GetPowerUpSave((LevelPowerUps)i) is { Unlocked: true } p ? p.Tokens : -1).ToArray(),
            Save = ActiveProfileSave(main.SaveData),
            Language = rt.Localization.CurrentLanguage,
            CheatMode = main.MainConfig?.CheatMode ?? false,
            Developer = _game.DeveloperFromCommandLine,
            ThroughOverlay = _game.Loading is { IsDestroyed: false, LoadingNow: true },
            Focused = rt.Events.HasFocus,
            BlockedInput = main.BlockedUITickCount,
            PointerEnabled = rt.Pointer.Enabled,
            InputDisables = _game.UIDisableCount,
            InterfaceInput = _game.UIInputEnabled,
            Clock = rt.Time.Capture(),
            Input = rt.Input.CaptureHeld(),
        };
    }

    /// <summary>The save record as the file has it, with the active profile only (the others play no part).</summary>
    static string ActiveProfileSave(SaveData data)
    {
        var node = JsonNode.Parse(RecordJson.WriteUtf8(data))!.AsObject();
        var list = node["playerList"] as JsonArray;
        var active = data.ActivePlayerIndex >= 0 && list != null && data.ActivePlayerIndex < list.Count ? list[data.ActivePlayerIndex]?.DeepClone() : null;
        node["playerList"] = active != null ? new JsonArray(active) : new JsonArray();
        node["ActivePlayerIndex"] = active != null ? 0 : -1;
        return node.ToJsonString();
    }

    /// <summary>Puts the runtime where the recorded play started.</summary>
    void Apply(ReplayStart s)
    {
        var rt = _game.Runtime;
        rt.Time.Restore(s.Clock);
        rt.Input.RestoreHeld(s.Input);
        if (rt.Localization.HasLanguage(s.Language)) rt.Localization.CurrentLanguage = s.Language;
        if (_game.Main is { IsDestroyed: false } main)
        {
            main.BlockedUITickCount = s.BlockedInput;
            if (main.MainConfig != null) main.MainConfig.CheatMode = s.CheatMode;
        }
        _game.UIDisableCount = s.InputDisables;
        _game.UIInputEnabled = s.InterfaceInput;
        rt.Pointer.Enabled = s.PointerEnabled;
        if (!s.Focused && rt.Events.HasFocus) rt.Events.RaiseFocusChanged(false);
        if (s.ThroughOverlay) _game.Loading?.ContinueAfterBuild();
    }

    /// <summary>The replay's level document, once, for the level it starts; else null (the level's own file).</summary>
    internal byte[]? ReplayDocument()
    {
        if (!_documentPending || Playing == null) return null;
        _documentPending = false;
        try { return Convert.FromBase64String(Playing.Document); }
        catch (FormatException) { return null; }
    }

    /// <summary>The level scene read its document (the first one read belongs to the play).</summary>
    internal void DocumentRead(byte[] document)
    {
        if (_current is { Document: null } c) c.Document = document;
    }

    void OnStepping(float _)
    {
        if (_current is { } c && c.Recorder.Frames.Count >= MaxFrames)
        {
            _game.Runtime.Log.Warning($"Replay: level {c.Level} has run {MaxFrames} frames; this play is not recorded further and not kept");
            c.Recorder.Stop();
            _current = null;
        }
    }

    void OnUnloading(Scene scene)
    {
        if (Playing != null && ReplayStarted && ReplayedEnd == null && scene.Name == LevelScene.SceneName && _game.Board is { IsDestroyed: false } b)
            ReplayedEnd = Replay.EndOf(b);
        if (_current is { } c && ReferenceEquals(c.Scene, scene)) Finish("left");
    }

    void OnQuitting()
    {
        if (_current != null) Finish("quit");
    }

    /// <summary>Ends the play being recorded now (the game quits, or a tool stops) and writes it.</summary>
    public void FinishNow() { if (_current != null) Finish("quit"); }

    void Finish(string how)
    {
        var c = _current!;
        _current = null;
        c.Recorder.Stop();
        var rt = _game.Runtime;
        try
        {
            if (c.Document == null || _game.Level is not { Loaded: true } || _game.Board is not { IsDestroyed: false } board)
                return; // the level never loaded: nothing was played
            var replay = new Replay
            {
                Kind = Replay.LevelKind,
                Level = BoardSaveLoad.LevelName(c.Level),
                Document = Convert.ToBase64String(c.Document),
                Seed = c.Seed,
                Player = "player",
                Start = c.Start,
                Ended = how,
                End = Replay.EndOf(board),
            };
            replay.TakeFrom(c.Recorder);
            LastWritten = Write(replay, c.Level, c.StartedAt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                      or InvalidOperationException or System.Text.Json.JsonException or OutOfMemoryException)
        {
            rt.Log.Warning("Replay of level " + c.Level + " not kept: " + e.Message);
        }
    }

    /// <summary>Writes one play's file and trims the folder; the path, or null when it was not kept.</summary>
    string? Write(Replay replay, int level, DateTime startedAt)
    {
        var log = _game.Runtime.Log;
        var text = replay.ToJson();
        if (text.Length > MaxFileBytes)
        {
            log.Warning($"Replay of level {level} not kept: {text.Length >> 10} KiB is more than a replay may take");
            return null;
        }
        var folder = Folder;
        Directory.CreateDirectory(folder);
        // the name's time orders the files: two plays started in the same millisecond get the next one
        string path;
        for (var at = startedAt; File.Exists(path = Path.Combine(folder, FilePrefix(level) + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".json"));)
            at = at.AddMilliseconds(1);
        if (!AtomicFile.WriteAllText(path, text, out var error))
        {
            log.Warning("Replay of level " + level + " not written (" + path + "): " + error);
            return null;
        }
        log.Info($"Replay of level {level} ({replay.Ended}, {replay.Frames.Length} frames) kept: {path}");
        Trim(folder, log);
        return path;
    }

    /// <summary>"level-002-": the start of every replay file name of a level.</summary>
    public static string FilePrefix(int level) => "level-" + level.ToString("000", CultureInfo.InvariantCulture) + "-";

    /// <summary>Keeps the newest <see cref="KeepPerLevel"/> files of each level and the folder under its size bound.</summary>
    public static void Trim(string folder, ILog log)
    {
        FileInfo[] files;
        try { files = new DirectoryInfo(folder).GetFiles("level-*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning("Replays not trimmed: " + e.Message); return; }
        // names carry the start time after the level: newest first within a level, oldest first across the folder
        var keep = new List<FileInfo>();
        foreach (var group in files.GroupBy(f => LevelOf(f.Name)))
        {
            var newest = group.OrderByDescending(f => f.Name, StringComparer.Ordinal).ToList();
            keep.AddRange(newest.Take(KeepPerLevel));
            foreach (var old in newest.Skip(KeepPerLevel)) Delete(old, log);
        }
        long total = keep.Sum(f => f.Length);
        foreach (var old in keep.OrderBy(f => Stamp(f.Name), StringComparer.Ordinal))
        {
            if (total <= MaxTotalBytes) break;
            total -= old.Length;
            Delete(old, log);
        }
    }

    static string LevelOf(string name) => name.Length >= 10 ? name[..10] : name;
    static string Stamp(string name) => name.Length > 10 ? name[10..] : name;

    static void Delete(FileInfo f, ILog log)
    {
        try { f.Delete(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning("Old replay not removed (" + f.FullName + "): " + e.Message); }
    }

    sealed class Take(Scene scene, int level, int seed, ReplayStart start, InputRecorder recorder, DateTime startedAt)
    {
        public Scene Scene { get; } = scene;
        public int Level { get; } = level;
        public int Seed { get; } = seed;
        public ReplayStart Start { get; } = start;
        public InputRecorder Recorder { get; } = recorder;
        public DateTime StartedAt { get; } = startedAt;
        public byte[]? Document { get; set; }
    }
}

/// <summary>What a recorded level play started from: enough to set a fresh game up the same way.</summary>
public sealed class ReplayStart
{
    /// <summary>The level's number.</summary>
    public int Level { get; set; }
    /// <summary>The profile that played (its record is in <see cref="Save"/>).</summary>
    public string Profile { get; set; } = "";
    /// <summary>The profile's game mode then ("gmRelaxed", "gmChallenge").</summary>
    public string GameMode { get; set; } = "";
    /// <summary>The charge of each power-up (Tree, Mountain, Fire, Water) at the start; −1 while locked.</summary>
    public int[] PowerUps { get; set; } = Array.Empty<int>();
    /// <summary>The save record at the start ("save.sav" as written), with that profile only.</summary>
    public string Save { get; set; } = "";
    public string Language { get; set; } = "";
    public bool CheatMode { get; set; }
    public bool Developer { get; set; }
    /// <summary>The level was reached through the loading overlay (still fading out when the play began).</summary>
    public bool ThroughOverlay { get; set; }
    public bool Focused { get; set; } = true;
    /// <summary>Seconds of input block left on the root.</summary>
    public float BlockedInput { get; set; }
    public bool PointerEnabled { get; set; } = true;
    public int InputDisables { get; set; }
    public bool InterfaceInput { get; set; } = true;
    public ClockState Clock { get; set; } = new();
    public HeldInput Input { get; set; } = new();
}
