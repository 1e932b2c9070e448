using System.Text.Json.Serialization;

namespace Elementa.Game;

/// <summary>A profile's game mode; stored in the save file as its integer value.</summary>
public enum GameMode
{
    /// <summary>No time limit, no loss of lives.</summary>
    gmRelaxed = 0,
    /// <summary>Each level has a time limit and the profile has lives.</summary>
    gmChallenge = 1,
}

/// <summary>
/// Everything the game keeps between runs: the settings and the player profiles. The public fields, in
/// declaration order, are the layout of "save.sav"; fields marked <see cref="JsonIgnoreAttribute"/> stay in
/// memory only.
/// </summary>
public partial class SaveData
{
    public bool CustomCursor = true;
    public bool FullScreen = true;
    public float MusicVolume = 0.7f;
    public float SfxVolume = 0.7f;

    // Copies taken by Backup so the options dialog can cancel.
    [JsonIgnore] public bool _CustomCursor;
    [JsonIgnore] public bool _FullScreen;
    [JsonIgnore] public float _MusicVolume;
    [JsonIgnore] public float _SfxVolume;

    /// <summary>Index of the active profile in <see cref="playerList"/>; −1 = none.</summary>
    public int ActivePlayerIndex = -1;
    /// <summary>Name of the chosen language; empty = not chosen yet.</summary>
    public string GameLanguage = "";
    /// <summary>Written with its initial values and read by nothing: each profile has its own record.</summary>
    public SaveDataAchievements Achievements = new();
    public List<Player> playerList = new();

    /// <summary>
    /// The profile at <see cref="ActivePlayerIndex"/>, or null when the index is outside the list (a
    /// hand-edited file, for example); the index itself is not corrected here.
    /// </summary>
    [JsonIgnore]
    public Player? ActivePlayer =>
        ActivePlayerIndex >= 0 && ActivePlayerIndex < playerList.Count ? playerList[ActivePlayerIndex] : null;

    /// <summary>Keeps the four settings the options dialog can cancel.</summary>
    public void Backup()
    {
        _CustomCursor = CustomCursor;
        _FullScreen = FullScreen;
        _MusicVolume = MusicVolume;
        _SfxVolume = SfxVolume;
    }

    /// <summary>
    /// Brings back the four settings kept by <see cref="Backup"/> and hands them to the root. Language, game
    /// mode and the help option are not part of the backup.
    /// </summary>
    public void Restore()
    {
        CustomCursor = _CustomCursor;
        FullScreen = _FullScreen;
        MusicVolume = _MusicVolume;
        SfxVolume = _SfxVolume;
        if (Main.main is { } root && !root.IsDestroyed)
        {
            root.SetFullScreen(FullScreen);
            root.SetMusicVolume(MusicVolume);
            root.SetSFXVolume(SfxVolume);
            root.ChangeFirstCursor();
        }
    }

    /// <summary>True when a profile is named exactly <paramref name="text"/> (case-sensitive).</summary>
    public bool TemPlayer(string text)
    {
        foreach (var p in playerList)
            if (p?.SaveData?.Name == text) return true;
        return false;
    }
}

/// <summary>One player profile.</summary>
public partial class Player
{
    public PlayerSaveData SaveData;
    /// <summary>Kept in the file; read and changed by nothing.</summary>
    public int Ending;

    /// <summary>Used when a file is read.</summary>
    public Player() { SaveData = new PlayerSaveData(); }

    /// <summary>Used when a profile is created.</summary>
    public Player(string name) { SaveData = new PlayerSaveData { Name = name }; }

    /// <summary>The power-up record of this profile, appended with its initial values when missing.</summary>
    public PowerUpSave GetPowerUpSave(LevelPowerUps powerUp)
    {
        foreach (var p in SaveData.PowerUp)
            if (p.PowerUp == powerUp) return p;
        var created = new PowerUpSave { PowerUp = powerUp };
        SaveData.PowerUp.Add(created);
        return created;
    }

    /// <summary>Moves the profile on to the next level and unlocks it.</summary>
    public void NextLevel()
    {
        SaveData.Level += 1;
        SaveData.UnlockedLevel = SaveData.Level;
    }

    /// <summary>Points between two extra lives in the challenge mode.</summary>
    public const float ExtraLifeScore = 50000f;

    /// <summary>
    /// In the challenge mode, gives one life when the score is more than 50000 past the last mark and moves
    /// the mark on by 50000. At most one life per call, so a large lead pays out one life per frame.
    /// Returns true when a life was given (the caller plays "sfx_extralife").
    /// </summary>
    public bool CheckExtraLife()
    {
        var s = SaveData;
        if (s.GameMode != GameMode.gmChallenge) return false;
        if (!(s.Score > s.LastScoreExtraLife + ExtraLifeScore)) return false;
        s.Lives += 1;
        s.LastScoreExtraLife += ExtraLifeScore;
        return true;
    }
}

/// <summary>A profile's progress. Every field is written to the file.</summary>
public partial class PlayerSaveData
{
    /// <summary>The profile's name; unique among the profiles, compared exactly. Written as "" when unset.</summary>
    public string? Name;
    public int Coin;
    /// <summary>The score mark at which the last extra life was given.</summary>
    public float LastScoreExtraLife;
    public float Score;
    public int UnlockedLevel = 1;
    /// <summary>The level the level scene plays and the map shows as current.</summary>
    public int Level = 1;
    public GameMode GameMode = GameMode.gmChallenge;
    /// <summary>Kept in the file; read by nothing.</summary>
    public float MapOffSet = 2304f;
    public bool NeedShowIntro = true;
    /// <summary>Kept in the file; read by nothing.</summary>
    public bool Ending;
    public int Lives = 5;
    public bool NeedSelectGameMode;
    /// <summary>One record per level touched, in first-touch order.</summary>
    public List<LevelInfo> Levels = new();
    /// <summary>One record per power-up touched, in first-touch order.</summary>
    public List<PowerUpSave> PowerUp = new();
    public int Token01;
    public int Token02;
    public int Token07;
    public int Token08;
    public SaveDataAchievements Achievements = new();
    /// <summary>Help topics already shown to this profile.</summary>
    public List<string> Help = new();
    /// <summary>Kept in the file; read by nothing.</summary>
    public PlayerDialog PlayerDialog = new();
    /// <summary>Kept in the file; read by nothing.</summary>
    public int ActivePageBook = 1;
    public bool ShowHelp = true;
    /// <summary>A level has just been completed: the map plays its unlock step when it opens.</summary>
    public bool JustUnlockedLevel;

    /// <summary>The record of level <paramref name="_Level"/>, appended at the end of the list when missing.</summary>
    public LevelInfo LevelInfo(int _Level)
    {
        foreach (var l in Levels)
            if (l.Level == _Level) return l;
        var created = new LevelInfo { Level = _Level };
        Levels.Add(created);
        return created;
    }
}

/// <summary>Progress on one level.</summary>
public class LevelInfo
{
    public int Level;
    public bool Played;
    public bool Completed;
    /// <summary>Kept in the file; nothing sets or reads it.</summary>
    public int Stars;
}

/// <summary>State of one power-up for a profile.</summary>
public class PowerUpSave
{
    public LevelPowerUps PowerUp = LevelPowerUps.Tree;
    public bool Unlocked;
    /// <summary>The current charge.</summary>
    public int Tokens;
}

/// <summary>Achievement counters of a profile (the rules live with the achievements).</summary>
public partial class SaveDataAchievements
{
    public int Token01;
    public int Token07;
    public int LevelsWithoutElemental;
    public int MaxLevelsWithoutElemental;
    public int LevelsCompleted;
    public int Token08;
    public int Token02;
    public int LastLevelOnCasual;
    public int LastLevelOnExpert;
    public float Achievement1;
    public float Achievement2;
    public float Achievement3;
    public float Achievement4;
    public float Achievement5;
    public float Achievement6;
    public float Achievement7;
    public float Achievement8;
    public float Achievement9;
    /// <summary>A progress report to the platform's achievement service is pending.</summary>
    public bool ReportingSocial;
}

/// <summary>Kept in the file; read by nothing.</summary>
public class PlayerDialog
{
    public List<string> Dialogs = new();
}
