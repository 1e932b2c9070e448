/*
 * Repairs a save record in place, field by field, so that a damaged or hand-edited number does not
 * cost the player the whole file. SaveFile calls SaveData.Clamp after a file has been read into
 * the record and again before the record is written. From there the work goes down to the profiles
 * and their achievement counters, while the static helpers test single values. A shared warnings
 * list travels along with a growing text prefix, and SaveFile logs its lines afterwards. Lists and
 * nested records are made non-null before they are walked.
 */
using System.Globalization;

namespace Elementa.Game;

/// <summary>The ranges the values of a save must keep; a file or a run that strays is pulled back into them.</summary>
public static class SaveLimits
{
    /// <summary>Longest profile name (the name field takes as many).</summary>
    public const int MaxNameLength = 20;
    /// <summary>Most lives a profile can hold.</summary>
    public const int MaxLives = 99;
    /// <summary>Highest score and score mark kept.</summary>
    public const float MaxScore = 1e9f;
    /// <summary>Highest level a profile can stand on: one past the last, while the ending plays.</summary>
    public const int MaxLevel = Level.LastLevel + 1;
    /// <summary>Most stars of a level.</summary>
    public const int MaxStars = 3;

    /// <summary>
    /// Invariant culture keeps the decimal point a point in the log, whatever language the system
    /// runs in.
    /// </summary>
    internal static string Fmt(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    internal static string Fmt(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Both bounds are inclusive, and min must not exceed max or Math.Clamp throws. Lives of 120
    /// with the range 0..99 come back as 99, with the warning "profile 0 Lives 120 is out of range
    /// (0..99); clamped to 99".
    /// </summary>
    internal static int Clamp(int v, int min, int max, string what, List<string> warnings)
    {
        if (v >= min && v <= max) return v;
        int c = Math.Clamp(v, min, max);
        warnings.Add($"{what} {Fmt(v)} is out of range ({Fmt(min)}..{Fmt(max)}); clamped to {Fmt(c)}");
        return c;
    }

    internal static float Clamp(float v, float min, float max, float fallback, string what, List<string> warnings)
    {
        // This test comes first because NaN fails both comparisons below and Math.Clamp would hand
        // it back as NaN. Infinity takes the fallback too, so an infinite score becomes 0 and not
        // MaxScore.
        if (!float.IsFinite(v))
        {
            warnings.Add($"{what} is not a finite number; set to {Fmt(fallback)}");
            return fallback;
        }
        if (v >= min && v <= max) return v;
        float c = Math.Clamp(v, min, max);
        warnings.Add($"{what} {Fmt(v)} is out of range ({Fmt(min)}..{Fmt(max)}); clamped to {Fmt(c)}");
        return c;
    }

    /// <summary>The name cut to <see cref="MaxNameLength"/> characters, never inside a character of two halves.</summary>
    internal static string ClampName(string? name, string what, List<string> warnings)
    {
        // A missing name becomes the empty string without a warning.
        name ??= "";
        // Length is counted in text elements, so a letter with its combining accent or an emoji
        // made of two chars counts as one. Twenty such emoji pass uncut although string.Length is
        // 40.
        var info = new StringInfo(name);
        if (info.LengthInTextElements <= MaxNameLength) return name;
        warnings.Add($"{what} is {Fmt(info.LengthInTextElements)} characters long; cut to {Fmt(MaxNameLength)}");
        return info.SubstringByTextElements(0, MaxNameLength);
    }
}

public partial class SaveData
{
    /// <summary>
    /// Pulls every value back into its range (volumes 0..1, levels, lives, scores, name lengths, counters not
    /// below 0, numbers finite) and drops empty entries; each change is listed in <paramref name="warnings"/>.
    /// </summary>
    public void Clamp(List<string> warnings)
    {
        MusicVolume = SaveLimits.Clamp(MusicVolume, 0f, 1f, 0.7f, "MusicVolume", warnings);
        SfxVolume = SaveLimits.Clamp(SfxVolume, 0f, 1f, 0.7f, "SfxVolume", warnings);
        GameLanguage ??= "";
        playerList ??= new List<Player>();
        // Null entries go before the loop, which dereferences each profile, and before the index
        // check, which needs the final count. The profile numbers in later warnings count the list
        // after this removal.
        if (playerList.RemoveAll(p => p == null) > 0) warnings.Add("empty profile entries removed");
        for (int i = 0; i < playerList.Count; i++)
        {
            var p = playerList[i];
            // A profile without a progress record stays in the list and starts from the initial
            // values: level 1, 5 lives, no name.
            p.SaveData ??= new PlayerSaveData();
            p.SaveData.Clamp("profile " + SaveLimits.Fmt(i) + " ", warnings);
        }
        // −1 is valid and means no active profile. Any other index outside the list selects the
        // first profile, or −1 when the list is empty: index 5 with two profiles becomes 0.
        if (ActivePlayerIndex < -1 || ActivePlayerIndex >= playerList.Count)
        {
            int c = playerList.Count > 0 ? 0 : -1;
            warnings.Add($"ActivePlayerIndex {SaveLimits.Fmt(ActivePlayerIndex)} names no profile; set to {SaveLimits.Fmt(c)}");
            ActivePlayerIndex = c;
        }
        Achievements ??= new SaveDataAchievements();
        Achievements.Clamp("Achievements.", warnings);
    }
}

public partial class PlayerSaveData
{
    /// <summary>Pulls the profile's values back into their ranges (see <see cref="SaveData.Clamp"/>).</summary>
    public void Clamp(string at, List<string> warnings)
    {
        Name = SaveLimits.ClampName(Name, at + "Name", warnings);
        Coin = SaveLimits.Clamp(Coin, 0, int.MaxValue, at + "Coin", warnings);
        Score = SaveLimits.Clamp(Score, 0f, SaveLimits.MaxScore, 0f, at + "Score", warnings);
        LastScoreExtraLife = SaveLimits.Clamp(LastScoreExtraLife, 0f, SaveLimits.MaxScore, 0f, at + "LastScoreExtraLife", warnings);
        // Player.NextLevel adds one without a limit, so this is where the level is held at
        // MaxLevel.
        Level = SaveLimits.Clamp(Level, 1, SaveLimits.MaxLevel, at + "Level", warnings);
        UnlockedLevel = SaveLimits.Clamp(UnlockedLevel, 1, SaveLimits.MaxLevel, at + "UnlockedLevel", warnings);
        // An undefined mode has no meaningful nearest value, so it is replaced, not clamped. A
        // stored 7 becomes gmChallenge, and the flag records that the player still has to choose.
        if (!Enum.IsDefined(GameMode))
        {
            warnings.Add($"{at}GameMode {SaveLimits.Fmt((int)GameMode)} is not a game mode; the mode will be asked again");
            GameMode = GameMode.gmChallenge;
            NeedSelectGameMode = true;
        }
        // The range spans all finite floats, so only NaN or infinity is changed, to the field's
        // initial value.
        MapOffSet = SaveLimits.Clamp(MapOffSet, float.MinValue, float.MaxValue, 2304f, at + "MapOffSet", warnings);
        Lives = SaveLimits.Clamp(Lives, 0, SaveLimits.MaxLives, at + "Lives", warnings);
        // With int.MaxValue as the upper bound only negative counters change: −5 becomes 0.
        Token01 = SaveLimits.Clamp(Token01, 0, int.MaxValue, at + "Token01", warnings);
        Token02 = SaveLimits.Clamp(Token02, 0, int.MaxValue, at + "Token02", warnings);
        Token07 = SaveLimits.Clamp(Token07, 0, int.MaxValue, at + "Token07", warnings);
        Token08 = SaveLimits.Clamp(Token08, 0, int.MaxValue, at + "Token08", warnings);
        Levels ??= new List<LevelInfo>();
        // Null records are dropped without a warning, and before the loop, which would fail on
        // them.
        Levels.RemoveAll(l => l == null);
        foreach (var l in Levels)
            l.Stars = SaveLimits.Clamp(l.Stars, 0, SaveLimits.MaxStars, at + "level " + SaveLimits.Fmt(l.Level) + " Stars", warnings);
        PowerUp ??= new List<PowerUpSave>();
        PowerUp.RemoveAll(p => p == null);
        // The warning names the power-up by its enum value, since the position in the list only
        // reflects first use.
        foreach (var p in PowerUp)
            p.Tokens = SaveLimits.Clamp(p.Tokens, 0, int.MaxValue, at + "power-up " + p.PowerUp + " Tokens", warnings);
        Help ??= new List<string>();
        Help.RemoveAll(h => h == null);
        PlayerDialog ??= new PlayerDialog();
        Achievements ??= new SaveDataAchievements();
        // The prefixes add up, giving names such as "profile 0 Achievements.Token01", which tells
        // these counters from the profile's own Token01.
        Achievements.Clamp(at + "Achievements.", warnings);
    }
}

public partial class SaveDataAchievements
{
    /// <summary>Counters not below 0, progress values finite and not below 0.</summary>
    public void Clamp(string at, List<string> warnings)
    {
        Token01 = SaveLimits.Clamp(Token01, 0, int.MaxValue, at + "Token01", warnings);
        Token02 = SaveLimits.Clamp(Token02, 0, int.MaxValue, at + "Token02", warnings);
        Token07 = SaveLimits.Clamp(Token07, 0, int.MaxValue, at + "Token07", warnings);
        Token08 = SaveLimits.Clamp(Token08, 0, int.MaxValue, at + "Token08", warnings);
        LevelsWithoutElemental = SaveLimits.Clamp(LevelsWithoutElemental, 0, int.MaxValue, at + "LevelsWithoutElemental", warnings);
        MaxLevelsWithoutElemental = SaveLimits.Clamp(MaxLevelsWithoutElemental, 0, int.MaxValue, at + "MaxLevelsWithoutElemental", warnings);
        LevelsCompleted = SaveLimits.Clamp(LevelsCompleted, 0, int.MaxValue, at + "LevelsCompleted", warnings);
        // The lower bound is 0, unlike the profile's Level, because 0 is the initial value here; a
        // minimum of 1 would alter new records.
        LastLevelOnCasual = SaveLimits.Clamp(LastLevelOnCasual, 0, SaveLimits.MaxLevel, at + "LastLevelOnCasual", warnings);
        LastLevelOnExpert = SaveLimits.Clamp(LastLevelOnExpert, 0, SaveLimits.MaxLevel, at + "LastLevelOnExpert", warnings);
        // Negative values and non-finite ones both end at 0; infinity is not cut to
        // float.MaxValue.
        Achievement1 = SaveLimits.Clamp(Achievement1, 0f, float.MaxValue, 0f, at + "Achievement1", warnings);
        Achievement2 = SaveLimits.Clamp(Achievement2, 0f, float.MaxValue, 0f, at + "Achievement2", warnings);
        Achievement3 = SaveLimits.Clamp(Achievement3, 0f, float.MaxValue, 0f, at + "Achievement3", warnings);
        Achievement4 = SaveLimits.Clamp(Achievement4, 0f, float.MaxValue, 0f, at + "Achievement4", warnings);
        Achievement5 = SaveLimits.Clamp(Achievement5, 0f, float.MaxValue, 0f, at + "Achievement5", warnings);
        Achievement6 = SaveLimits.Clamp(Achievement6, 0f, float.MaxValue, 0f, at + "Achievement6", warnings);
        Achievement7 = SaveLimits.Clamp(Achievement7, 0f, float.MaxValue, 0f, at + "Achievement7", warnings);
        Achievement8 = SaveLimits.Clamp(Achievement8, 0f, float.MaxValue, 0f, at + "Achievement8", warnings);
        Achievement9 = SaveLimits.Clamp(Achievement9, 0f, float.MaxValue, 0f, at + "Achievement9", warnings);
    }
}
