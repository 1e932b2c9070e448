using Elementa.Engine;

namespace Elementa.Game;

/// <summary>The rules of the nine achievements, evaluated from the profile's lifetime counters.</summary>
public partial class SaveDataAchievements
{
    public const int Count = 9;

    /// <summary>Removed tokens of each power-up colour that unlock its power-up (green, blue, red, yellow).</summary>
    public const int GreenUnlock = 180, BlueUnlock = 300, RedUnlock = 220, YellowUnlock = 260;

    /// <summary>A report task for this record runs in this process (a saved <see cref="ReportingSocial"/> alone is stale).</summary>
    bool _reportRunning;

    /// <summary>Progress of achievement <paramref name="n"/> (1 … 9); 0 outside that range.</summary>
    public float Progress(int n) => n switch
    {
        1 => Achievement1, 2 => Achievement2, 3 => Achievement3, 4 => Achievement4, 5 => Achievement5,
        6 => Achievement6, 7 => Achievement7, 8 => Achievement8, 9 => Achievement9, _ => 0f,
    };

    void SetProgress(int n, float value)
    {
        switch (n)
        {
            case 1: Achievement1 = value; break;
            case 2: Achievement2 = value; break;
            case 3: Achievement3 = value; break;
            case 4: Achievement4 = value; break;
            case 5: Achievement5 = value; break;
            case 6: Achievement6 = value; break;
            case 7: Achievement7 = value; break;
            case 8: Achievement8 = value; break;
            case 9: Achievement9 = value; break;
        }
    }

    /// <summary>What the counters give achievement <paramref name="n"/> now, 0 … 1.</summary>
    public float Rule(int n)
    {
        static float Ratio(int value, float goal) => Math.Clamp(value / goal, 0f, 1f);
        switch (n)
        {
            case 1:
                float p = 0f;
                if (Token01 >= GreenUnlock) p += 0.25f;
                if (Token07 >= BlueUnlock) p += 0.25f;
                if (Token02 >= RedUnlock) p += 0.25f;
                if (Token08 >= YellowUnlock) p += 0.25f;
                return p;
            case 2: return Ratio(Token01, 5000f);
            case 3: return Ratio(Token07, 7000f);
            case 4: return Ratio(MaxLevelsWithoutElemental, 10f);
            case 5: return Ratio(LevelsCompleted, 55f);
            case 6: return Ratio(Token08, 9000f);
            case 7: return Ratio(Token02, 12000f);
            case 8: return Ratio(LastLevelOnCasual, 110f);
            case 9: return Ratio(LastLevelOnExpert, 110f);
            default: return 0f;
        }
    }

    /// <summary>
    /// Re-evaluates the nine achievements of the active profile: each one still below 1 takes its rule's
    /// value, and one that reaches 1 is announced (once: a complete achievement is never evaluated again).
    /// </summary>
    public void CheckCompletation()
    {
        if (LevelInterface.CurrentPlayer() == null) return;
        Evaluate(AchievementUnlocked.Announce);
        var publisher = LiveRoot()?.MainConfig?.Publisher ?? Publisher.Default;
        if (SocialAchievements.Reports(publisher) && !(ReportingSocial && _reportRunning))
            Runtime.Current.Routines.StartGlobal(Report(publisher));
    }

    /// <summary>The root of the running game.</summary>
    internal static Main? LiveRoot() => Main.main is { IsDestroyed: false } root ? root : null;

    /// <summary>The evaluation itself; <paramref name="announce"/> gets the number of each newly complete achievement.</summary>
    public void Evaluate(Action<int> announce)
    {
        for (int n = 1; n <= Count; n++)
        {
            if (Progress(n) >= 1f) continue;
            float value = Rule(n);
            SetProgress(n, value);
            if (value >= 1f) announce(n);
        }
    }

    /// <summary>Waits a moment, then sends all nine values as they are then to the platform's service.</summary>
    internal System.Collections.IEnumerator Report(Publisher publisher)
    {
        ReportingSocial = true;
        _reportRunning = true;
        yield return Wait.Seconds(2f);
        try
        {
            var service = SocialAchievements.Service;
            if (service.IsAuthenticated)
                for (int n = 1; n <= Count; n++)
                    service.ReportProgress(SocialAchievements.Id(n, publisher), Progress(n) * 100.0);
        }
        finally
        {
            ReportingSocial = false;
            _reportRunning = false;
        }
    }
}

/// <summary>The platform's achievement service (sign-in and progress reports).</summary>
public interface ISocialAchievements
{
    bool IsAuthenticated { get; }
    void ReportProgress(string achievementId, double percent);
}

/// <summary>The desktop has no achievement service: reports are logged and dropped.</summary>
public sealed class LoggedSocialAchievements : ISocialAchievements
{
    public bool IsAuthenticated => false;

    public void ReportProgress(string achievementId, double percent) =>
        Log.Info("Achievement report " + achievementId + " " + percent.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "% (no service)");
}

public static class SocialAchievements
{
    public static ISocialAchievements Service
    {
        get => GameContext.Current.SocialAchievements;
        set => GameContext.Current.SocialAchievements = value;
    }

    /// <summary>Only the two store channels with an achievement service report progress.</summary>
    public static bool Reports(Publisher publisher) => publisher is Publisher.MacStore or Publisher.iOSStore;

    /// <summary>The service's id of achievement <paramref name="n"/> on the channel.</summary>
    public static string Id(int n, Publisher publisher) =>
        "Achievement" + n + (publisher == Publisher.iOSStore ? "Mobile" : "");
}

/// <summary>Basic tokens that leave the board outside the editor count towards the colour achievements.</summary>
public partial class SaveDataAchievements
{
    /// <summary>Adds one to the colour counter of an ordinary token of sprite <paramref name="tokenname"/> (the four colours that charge a power-up).</summary>
    public void CountToken(string tokenname)
    {
        switch (tokenname)
        {
            case "token01": Token01++; break;
            case "token07": Token07++; break;
            case "token02": Token02++; break;
            case "token08": Token08++; break;
        }
    }
}
