using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Elementa.Engine;
using Elementa.Engine.Platform;

namespace Elementa.Game.Automation;

/// <summary>
/// One play, recorded so it can be played again to the same end: the level document, the seed, the length of every
/// frame and the input calls made before each (see <see cref="InputRecorder"/>), and how it ended (score, moves,
/// and a signature of the board). "board" replays are bot plays on a bare board (the Lab's); the same seed and the
/// same frames give the same cascades, so a failure found by a sweep can be watched again. "level" replays are
/// the player's own plays of a level scene, with the start they need (<see cref="ReplayStart"/>, recorded by
/// <see cref="LevelPlays"/>): the whole game is set up again around the level and fed the same frames.
/// </summary>
public sealed class Replay
{
    /// <summary>Format version written into every file.</summary>
    public const int CurrentVersion = 1;
    /// <summary>A play on a bare board session (the Lab's bots).</summary>
    public const string BoardKind = "board";
    /// <summary>A player's play of a level scene, the whole game around it.</summary>
    public const string LevelKind = "level";

    public int Version { get; set; } = CurrentVersion;
    public string Kind { get; set; } = BoardKind;
    /// <summary>The level's name as the player or the Lab knows it.</summary>
    public string Level { get; set; } = "";
    /// <summary>The level document, base64.</summary>
    public string Document { get; set; } = "";
    public int Seed { get; set; }
    /// <summary>The session's frame length (board replays).</summary>
    public float FrameTime { get; set; } = BotSession.DefaultFrameTime;
    /// <summary>A moves limit that replaced the document's, or null.</summary>
    public int? MovesLimit { get; set; }
    /// <summary>The play started with all four power-ups unlocked and charged.</summary>
    public bool Unlocked { get; set; }
    /// <summary>The power-ups the play started with when they were set one by one, or null.</summary>
    public PowerUpStart? PowerUps { get; set; }
    /// <summary>The play was set up by code the file cannot carry (a bench hook): it may not replay exactly.</summary>
    public bool Prepared { get; set; }
    /// <summary>Who played ("goal", "greedy", "random").</summary>
    public string Player { get; set; } = "";
    public string GameVersion { get; set; } = MainConfig.Version;
    /// <summary>Length of each frame in seconds.</summary>
    public float[] Frames { get; set; } = Array.Empty<float>();
    /// <summary>The input calls, five numbers each: frame, kind, a, x, y.</summary>
    public float[] Calls { get; set; } = Array.Empty<float>();
    public ReplayEnd End { get; set; } = new();
    /// <summary>What a level play started from (level replays only).</summary>
    public ReplayStart? Start { get; set; }
    /// <summary>How a level play ended: "left" (its scene went: won, lost, left or tried again) or "quit".</summary>
    public string Ended { get; set; } = "";

    /// <summary>Takes what a recorder holds.</summary>
    public void TakeFrom(InputRecorder recorder)
    {
        var frames = recorder.Frames;
        Frames = new float[frames.Count];
        var calls = new List<float>(recorder.Calls.Count * 5);
        for (int f = 0; f < frames.Count; f++)
        {
            Frames[f] = frames[f].DeltaSeconds;
            for (int i = frames[f].FirstCall; i < frames[f].FirstCall + frames[f].CallCount; i++)
            {
                var c = recorder.Calls[i];
                calls.Add(f); calls.Add((float)c.Kind); calls.Add(c.A); calls.Add(c.X); calls.Add(c.Y);
            }
        }
        Calls = calls.ToArray();
    }

    /// <summary>The calls as the recorder had them, and each frame's slice of them.</summary>
    public (List<InputCall> Calls, RecordedFrame[] Frames) Unpack()
    {
        var calls = new List<InputCall>(Calls.Length / 5);
        var frames = new RecordedFrame[Frames.Length];
        int at = 0;
        for (int f = 0; f < Frames.Length; f++)
        {
            int first = calls.Count;
            while (at + 4 < Calls.Length && (int)Calls[at] == f)
            {
                calls.Add(new InputCall((InputCallKind)(int)Calls[at + 1], (int)Calls[at + 2], Calls[at + 3], Calls[at + 4]));
                at += 5;
            }
            frames[f] = new RecordedFrame(Frames[f], first, calls.Count - first);
        }
        return (calls, frames);
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    /// <summary>Writes the file atomically (a temporary file moved over it).</summary>
    public bool Save(string path, out string? error)
    {
        error = null;
        return AtomicFile.WriteAllText(path, ToJson(), out error);
    }

    /// <summary>The file's text.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads a replay file; null and a reason when it is not one this game can play.</summary>
    public static Replay? Load(string path, out string error)
    {
        error = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no such file: " + path; return null; }
            if (info.Length > 64L << 20) { error = "too large to be a replay: " + path; return null; }
            var r = JsonSerializer.Deserialize<Replay>(File.ReadAllText(path), Json);
            if (r == null) { error = "not a replay: " + path; return null; }
            if (r.Version != CurrentVersion) { error = $"replay version {r.Version}; this game plays version {CurrentVersion}"; return null; }
            if (r.Kind != BoardKind && r.Kind != LevelKind) { error = "unknown kind of replay: " + r.Kind; return null; }
            if (r.Frames == null || r.Calls == null || r.Document == null) { error = "damaged replay (a part is missing): " + path; return null; }
            if (r.Calls.Length % 5 != 0 || r.Frames.Any(f => !float.IsFinite(f) || f < 0f)
                || r.Calls.Any(c => !float.IsFinite(c)) || !CallsInOrder(r.Calls, r.Frames.Length))
            { error = "damaged replay (its frames and input): " + path; return null; }
            try { Convert.FromBase64String(r.Document); }
            catch (FormatException) { error = "damaged replay (level document): " + path; return null; }
            if (r.Kind == LevelKind && StartFault(r) is { } fault) { error = "damaged replay (" + fault + "): " + path; return null; }
            r.End ??= new ReplayEnd();
            return r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            error = "cannot read " + path + ": " + e.Message;
            return null;
        }
    }

    // every call names a frame of the file, in order
    static bool CallsInOrder(float[] calls, int frames)
    {
        float last = 0f;
        for (int i = 0; i < calls.Length; i += 5)
        {
            float f = calls[i];
            if (f < last || f >= frames || f != MathF.Floor(f)) return false;
            last = f;
        }
        return true;
    }

    // what a level replay needs to set the game up again
    static string? StartFault(Replay r)
    {
        if (r.Start is not { } s) return "no start";
        if (s.Level <= 0) return "no level";
        if (r.Document.Length == 0) return "no level document";
        if (s.Clock == null || s.Input == null || s.Save == null || s.Language == null || s.Input.Keys == null || s.Input.ConsumedKeys == null)
            return "incomplete start";
        if (!float.IsFinite(s.Input.X) || !float.IsFinite(s.Input.Y)) return "pointer";
        if (!double.IsFinite(s.Clock.Time) || !double.IsFinite(s.Clock.UnscaledTime) || !double.IsFinite(s.Clock.FixedTime)
            || !double.IsFinite(s.Clock.FixedAccumulator) || !(s.Clock.FixedDeltaTime > 0f) || !float.IsFinite(s.BlockedInput))
            return "clock";
        if (s.Save.Length > 0)
        {
            try
            {
                using var doc = JsonDocument.Parse(s.Save);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return "profile";
            }
            catch (JsonException) { return "profile"; }
        }
        return null;
    }

    /// <summary>A short fingerprint of what stands on the board: every cell's token colour and kind, and its trap.</summary>
    public static string BoardSignature(Board board)
    {
        var sb = new StringBuilder();
        for (int r = 0; r < board.Info.TotalLinhas; r++)
            for (int c = 0; c < board.Info.TotalColunas; c++)
            {
                var t = board.BoardTokenInColunaLinha(c, r);
                sb.Append(t == null ? "." : $"{(int)t.Info.TipoToken}:{t.TokenID}:{(int)t.PresoPattern}").Append(';');
            }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16];
    }

    /// <summary>The end as a session shows it now.</summary>
    public static ReplayEnd EndOf(BotSession s) => EndOf(s.Board);

    /// <summary>The end as a board shows it now.</summary>
    public static ReplayEnd EndOf(Board board) => new()
    {
        Score = board.Statistics.Score,
        Moves = board.Statistics.Movements,
        Won = BotRun.IsWon(board),
        Board = BoardSignature(board),
    };

    /// <summary>Plays a board replay headless: a fresh session with the same document and seed, each frame's calls
    /// fed before its step. Returns how it ended.</summary>
    public ReplayEnd PlayHeadless()
    {
        if (Kind == LevelKind) return LevelReplay.PlayHeadless(this);
        var s = new BotSession(Convert.FromBase64String(Document), Seed, FrameTime, unlocked: Unlocked, powerUps: PowerUps);
        if (!s.Loaded) throw new InvalidDataException("the replay's level is refused: " + s.LoadError);
        if (MovesLimit is int m) s.Board.Info.MovementsLimit = m;
        var (calls, frames) = Unpack();
        foreach (var f in frames)
        {
            InputRecorder.Feed(s.Runtime, calls, f.FirstCall, f.CallCount);
            s.Host.FrameTime = f.DeltaSeconds;
            s.Step();
        }
        return EndOf(s);
    }
}

/// <summary>How a recorded play ended.</summary>
public sealed record ReplayEnd
{
    public int Score { get; init; }
    public int Moves { get; init; }
    public bool Won { get; init; }
    /// <summary><see cref="Replay.BoardSignature"/> of the last frame.</summary>
    public string Board { get; init; } = "";
}
