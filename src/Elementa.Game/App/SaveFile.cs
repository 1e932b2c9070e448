using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Elementa.Engine;
using Elementa.Engine.Platform;
using MongoDB.Bson;
using MongoDB.Bson.IO;
using MongoDB.Bson.Serialization;

namespace Elementa.Game;

/// <summary>What <see cref="SaveFile.Load"/> found in the save folder.</summary>
public enum SaveLoadOutcome
{
    /// <summary>"save.sav" was read.</summary>
    Loaded,
    /// <summary>Only the older "save.dat" was there, and it was read.</summary>
    LoadedLegacy,
    /// <summary>"save.sav" was damaged: it was set aside and "save.sav.bak" was read instead.</summary>
    RestoredFromBackup,
    /// <summary>No save file: a fresh record.</summary>
    NoSave,
    /// <summary>A save file could not be read (and no backup could): a fresh record.</summary>
    Fresh,
}

/// <summary>
/// The save file "save.sav" in the per-user save folder: reading (with the legacy "save.dat" and the backup
/// "save.sav.bak"), and writing it so that a crash at any moment leaves a readable file behind.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "save.sav";
    public const string BackupName = "save.sav.bak";
    public const string TempName = "save.sav.tmp";
    public const string LegacyName = "save.dat";

    readonly ILog _log;

    public SaveFile(string folder, ILog log)
    {
        Folder = folder;
        _log = log;
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    public string BackupPath => Path.Combine(Folder, BackupName);
    public string TempPath => Path.Combine(Folder, TempName);
    public string LegacyPath => Path.Combine(Folder, LegacyName);

    /// <summary>Where a damaged "save.sav" was moved by the last <see cref="Load"/>; null when none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>
    /// What the player is to be told about the last <see cref="Load"/>: a localisation term and the file name
    /// it speaks of; null when the save was read as it should be.
    /// </summary>
    public (string Term, string File)? Notice { get; private set; }

    /// <summary>
    /// Fills <paramref name="live"/> from the save folder. The result is the record to use from now on: the
    /// same object overwritten in place, or a new record when nothing could be read. A file that is not a
    /// save (broken JSON, or required keys missing or of the wrong kind) is damaged: it is kept aside, the
    /// backup is read instead, and <see cref="Notice"/> says what happened. Values out of range are clamped
    /// with a warning in the log.
    /// </summary>
    public SaveData Load(SaveData live, out SaveLoadOutcome outcome)
    {
        SetAsidePath = null;
        Notice = null;
        if (File.Exists(FilePath) || Directory.Exists(FilePath))
        {
            if (TryReadJsonFile(FilePath, live, out var error))
            {
                outcome = SaveLoadOutcome.Loaded;
                return live;
            }
            _log.Warning("The save file " + FilePath + " cannot be read (" + error + ")");
            SetAsidePath = SetAside(FilePath);
            // when it could not be moved (a read-only folder) it stays where it is, and the player is told so
            bool stuck = SetAsidePath == null;
            string keptAs = Path.GetFileName(SetAsidePath ?? FilePath);

            // Reading fails before anything is overwritten, so the record is still as it was given.
            if (File.Exists(BackupPath))
            {
                if (TryReadJsonFile(BackupPath, live, out var backupError))
                {
                    _log.Info("The save file was restored from " + BackupPath);
                    Notice = (stuck ? "savedamagedstuckrestored" : "savedamagedrestored", keptAs);
                    outcome = SaveLoadOutcome.RestoredFromBackup;
                    return live;
                }
                _log.Warning("The backup " + BackupPath + " cannot be read either (" + backupError + ")");
            }
            Notice = (stuck ? "savedamagedstuckfresh" : "savedamagedfresh", keptAs);
            outcome = SaveLoadOutcome.Fresh;
            return FreshRecord();
        }

        // no save file, but the backup of one: the game stopped between the two steps of a save, or the file
        // was removed by hand
        bool backupFailed = false;
        if (File.Exists(BackupPath))
        {
            if (TryReadJsonFile(BackupPath, live, out var backupError))
            {
                _log.Warning("There is no " + FileName + "; the game was restored from " + BackupPath);
                Notice = ("savemissingrestored", BackupName);
                outcome = SaveLoadOutcome.RestoredFromBackup;
                return live;
            }
            _log.Warning("There is no " + FileName + " and the backup " + BackupPath + " cannot be read (" + backupError + "); it is left as it is");
            backupFailed = true;
        }

        if (File.Exists(LegacyPath))
        {
            if (TryReadLegacy(LegacyPath, live, out var error))
            {
                outcome = SaveLoadOutcome.LoadedLegacy;
                return live;
            }
            _log.Warning("The old save file " + LegacyPath + " cannot be read (" + error + "); it is left as it is");
            Notice = ("savelegacyunreadable", LegacyName);
            outcome = SaveLoadOutcome.Fresh;
            return FreshRecord();
        }

        if (backupFailed)
        {
            Notice = ("savebackupunreadable", BackupName);
            outcome = SaveLoadOutcome.Fresh;
            return FreshRecord();
        }

        outcome = SaveLoadOutcome.NoSave;
        live.GameLanguage = "";
        _log.Info("No Previous Game Found...");
        return live;
    }

    SaveData FreshRecord()
    {
        _log.Info("No Previous Game Found...");
        return new SaveData { GameLanguage = "" };
    }

    static readonly JsonDocumentOptions ReaderOptions = new() { AllowTrailingCommas = false, MaxDepth = 64 };

    bool TryReadJsonFile(string path, SaveData target, out string error)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                error = "a folder stands where the file belongs";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            error = "the text is not valid UTF-8";
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
        using (doc)
            return TryRead(doc.RootElement, target, "Save file: ", strictKeys: true, out error);
    }

    /// <summary>Checks the structure, overwrites the record and clamps its values; false leaves it untouched.</summary>
    bool TryRead(JsonElement root, SaveData target, string logPrefix, bool strictKeys, out string error)
    {
        if (!CheckStructure(root, strictKeys, out error)) return false;
        var warnings = new List<string>();
        if (!RecordJson.TryOverwrite(target, root, out error, warnings)) return false;
        target.Clamp(warnings);
        foreach (var w in warnings) _log.Warning(logPrefix + w);
        return true;
    }

    /// <summary>
    /// Whether a parsed file has the shape of a save: an object with the profile list, each profile an object
    /// with its progress record, neither holding a key the game does not write (<paramref name="strictKeys"/>). Other keys may be missing (older
    /// files) and keep their initial values; values of the wrong kind are skipped with a warning.
    /// </summary>
    public static bool CheckStructure(JsonElement root, bool strictKeys, out string error)
    {
        error = "";
        if (root.ValueKind != JsonValueKind.Object) { error = "the document is not a JSON object"; return false; }
        if (!root.TryGetProperty("playerList", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            error = "the profile list (playerList) is missing or not a list";
            return false;
        }
        int n = 0;
        foreach (var p in list.EnumerateArray())
        {
            string at = "profile " + n++.ToString(CultureInfo.InvariantCulture);
            if (p.ValueKind != JsonValueKind.Object) { error = at + " is not an object"; return false; }
            if (!p.TryGetProperty("SaveData", out var s) || s.ValueKind != JsonValueKind.Object)
            {
                error = at + " has no progress record (SaveData)";
                return false;
            }
            // only the game writes these records: a key it does not know is a flipped bit or two records run
            // together, and reading on would lose the progress it names
            if (strictKeys && (UnknownKey(p, typeof(Player)) ?? UnknownKey(s, typeof(PlayerSaveData))) is { } unknown)
            {
                error = at + " holds the unknown key \"" + unknown + "\"";
                return false;
            }
        }
        return true;
    }

    static string? UnknownKey(JsonElement obj, Type record)
    {
        var fields = RecordJson.FileFields(record);
        foreach (var prop in obj.EnumerateObject())
            if (!fields.Any(f => string.Equals(f.Name, prop.Name, StringComparison.Ordinal))) return prop.Name;
        return null;
    }

    bool TryReadLegacy(string path, SaveData target, out string error)
    {
        try
        {
            BsonDocument doc;
            using (var stream = File.OpenRead(path))
            using (var reader = new BsonBinaryReader(stream))
                doc = BsonSerializer.Deserialize<BsonDocument>(reader);
            var json = ToJsonNode(doc);
            var element = JsonSerializer.SerializeToElement(json);
            // the older game wrote keys of its own: only the shape is checked
            return TryRead(element, target, "Old save file: ", strictKeys: false, out error);
        }
        catch (Exception e)
        {
            // The BSON reader reports damage through several exception types; any of them means "unreadable".
            error = e.Message;
            return false;
        }
    }

    /// <summary>A BSON value as a JSON node with the same keys; types a save record cannot hold become null.</summary>
    static JsonNode? ToJsonNode(BsonValue v) => v.BsonType switch
    {
        BsonType.Document => ToJsonObject(v.AsBsonDocument),
        BsonType.Array => new JsonArray(v.AsBsonArray.Select(ToJsonNode).ToArray()),
        BsonType.Boolean => JsonValue.Create(v.AsBoolean),
        BsonType.Int32 => JsonValue.Create(v.AsInt32),
        BsonType.Int64 => JsonValue.Create(v.AsInt64),
        BsonType.Double => double.IsFinite(v.AsDouble) ? JsonValue.Create(v.AsDouble) : null,
        BsonType.Decimal128 => JsonValue.Create((double)v.AsDecimal128),
        BsonType.String => JsonValue.Create(v.AsString),
        _ => null,
    };

    static JsonObject ToJsonObject(BsonDocument d)
    {
        var o = new JsonObject();
        foreach (var e in d.Elements)
            o[e.Name] = ToJsonNode(e.Value);
        return o;
    }

    /// <summary>Moves a file or folder; tests replace it to act out a folder that may not be changed.</summary>
    internal Action<string, string> MoveAside = (from, to) =>
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    };

    /// <summary>Moves a damaged file aside under a dated name, so nothing the player owned is lost.</summary>
    string? SetAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n;
        try
        {
            MoveAside(path, target);
            _log.Warning("The damaged save file was kept as " + target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("The damaged save file could not be moved aside: " + e.Message, e);
            return null;
        }
    }

    /// <summary>The localisation term of why the last <see cref="Save"/> failed; null after a good one.</summary>
    public string? FailureTerm { get; private set; }

    /// <summary>
    /// Writes <paramref name="data"/> to "save.sav" through the engine's atomic write: a temporary file,
    /// flushed to the disk, moved over the old file in one step, the old one kept as "save.sav.bak". Nothing is written while there
    /// are no profiles. Returns false (and the reason) when writing failed; the record is unchanged.
    /// </summary>
    public bool Save(SaveData data, out string? error)
    {
        error = null;
        FailureTerm = null;
        if (data.playerList.Count == 0) return true;

        var watch = Stopwatch.StartNew();
        Exception? failure;
        try
        {
            // a value that went out of range in play is written clamped, never refused by the writer
            var warnings = new List<string>();
            data.Clamp(warnings);
            foreach (var w in warnings) _log.Warning("Saving: " + w);
            var bytes = RecordJson.WriteUtf8(data);
            AtomicFile.WriteAllBytes(FilePath, bytes, BackupPath, out failure);
        }
        catch (Exception e)
        {
            failure = e; // a record that cannot be written as JSON (a number that is not finite, …)
        }
        if (failure != null)
        {
            error = failure.Message;
            FailureTerm = failure is UnauthorizedAccessException ? "savereasonaccess" : "savereasondisk";
            _log.Error("Error Saving Game : " + failure.Message, failure);
        }
        watch.Stop();
        _log.Info("Time taken Save Dat: " + watch.Elapsed.ToString(@"hh\:mm\:ss\.fffffff", CultureInfo.InvariantCulture));
        return error == null;
    }
}
