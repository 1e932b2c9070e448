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
    /// Fills <paramref name="live"/> from the save folder. The result is the record to use from now on: the
    /// same object overwritten in place, or a new record when nothing could be read.
    /// </summary>
    public SaveData Load(SaveData live, out SaveLoadOutcome outcome)
    {
        SetAsidePath = null;
        if (File.Exists(FilePath))
        {
            if (TryReadJsonFile(FilePath, live, out var error))
            {
                outcome = SaveLoadOutcome.Loaded;
                return live;
            }
            _log.Warning("The save file " + FilePath + " cannot be read (" + error + ")");
            SetAsidePath = SetAside(FilePath);

            // Reading fails before anything is overwritten, so the record is still as it was given.
            if (File.Exists(BackupPath))
            {
                if (TryReadJsonFile(BackupPath, live, out var backupError))
                {
                    _log.Info("The save file was restored from " + BackupPath);
                    outcome = SaveLoadOutcome.RestoredFromBackup;
                    return live;
                }
                _log.Warning("The backup " + BackupPath + " cannot be read either (" + backupError + ")");
            }
            outcome = SaveLoadOutcome.Fresh;
            return FreshRecord();
        }

        if (File.Exists(LegacyPath))
        {
            if (TryReadLegacy(LegacyPath, live, out var error))
            {
                outcome = SaveLoadOutcome.LoadedLegacy;
                return live;
            }
            _log.Warning("The old save file " + LegacyPath + " cannot be read (" + error + ")");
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

    bool TryReadJsonFile(string path, SaveData target, out string error)
    {
        string text;
        try
        {
            var bytes = File.ReadAllBytes(path);
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            error = e.Message;
            return false;
        }
        var warnings = new List<string>();
        if (!RecordJson.TryOverwrite(target, text, out error, warnings)) return false;
        foreach (var w in warnings) _log.Warning("Save file: " + w);
        return true;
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
            var warnings = new List<string>();
            if (!RecordJson.TryOverwrite(target, element, out error, warnings)) return false;
            foreach (var w in warnings) _log.Warning("Old save file: " + w);
            return true;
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

    /// <summary>Moves a damaged file aside under a dated name, so nothing the player owned is lost.</summary>
    string? SetAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            _log.Warning("The damaged save file was kept as " + target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("The damaged save file could not be moved aside: " + e.Message, e);
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> to "save.sav" through the engine's atomic write: a temporary file,
    /// flushed to the disk, moved over the old file in one step, the old one kept as "save.sav.bak". Nothing is written while there
    /// are no profiles. Returns false (and the reason) when writing failed; the record is unchanged.
    /// </summary>
    public bool Save(SaveData data, out string? error)
    {
        error = null;
        if (data.playerList.Count == 0) return true;

        var watch = Stopwatch.StartNew();
        Exception? failure;
        try
        {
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
            _log.Error("Error Saving Game : " + failure.Message, failure);
        }
        watch.Stop();
        _log.Info("Time taken Save Dat: " + watch.Elapsed.ToString(@"hh\:mm\:ss\.fffffff", CultureInfo.InvariantCulture));
        return error == null;
    }
}
