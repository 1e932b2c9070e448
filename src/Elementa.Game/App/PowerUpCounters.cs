namespace Elementa.Game;

/// <summary>The player's lifetime colour counters behind the power-ups: what unlocks each element.</summary>
public static class PowerUpCounters
{
    /// <summary>The player's lifetime count of tokens of the element's colour.</summary>
    public static int Counter(PlayerSaveData s, LevelPowerUps p) => p switch
    {
        LevelPowerUps.Tree => s.Token01,
        LevelPowerUps.Mountain => s.Token02,
        LevelPowerUps.Fire => s.Token08,
        _ => s.Token07,
    };

    /// <summary>Adds one to the player's counter of the element's colour.</summary>
    public static void Count(PlayerSaveData s, LevelPowerUps p)
    {
        switch (p)
        {
            case LevelPowerUps.Tree: s.Token01++; break;
            case LevelPowerUps.Mountain: s.Token02++; break;
            case LevelPowerUps.Fire: s.Token08++; break;
            default: s.Token07++; break;
        }
    }

    /// <summary>Unlock progress, 0 … 1 and above: counter ÷ threshold in floating point.</summary>
    public static float UnlockRatio(PlayerSaveData s, LevelPowerUps p)
        => Counter(s, p) / PowerUpElements.Of(p).UnlockThreshold;
}
