using Elementa.Engine;

namespace Elementa.Game;

/// <summary>The four elemental power-ups; stored as their integer values.</summary>
public enum LevelPowerUps
{
    Tree = 0,
    Mountain = 1,
    Fire = 2,
    Water = 3,
}

/// <summary>Unlock thresholds of the four power-ups, and the use values declared beside them.</summary>
public static class Constants
{
    /// <summary>"token01" tokens that unlock <see cref="LevelPowerUps.Tree"/>.</summary>
    public const float GreenUnlock = 180;
    /// <summary>"token02" tokens that unlock <see cref="LevelPowerUps.Mountain"/>.</summary>
    public const float RedUnlock = 220;
    /// <summary>"token08" tokens that unlock <see cref="LevelPowerUps.Fire"/>.</summary>
    public const float YellowUnlock = 260;
    /// <summary>"token07" tokens that unlock <see cref="LevelPowerUps.Water"/>.</summary>
    public const float BlueUnlock = 300;
    /// <summary>Declared with the thresholds; nothing reads it.</summary>
    public const float GreenUse = 40;
    /// <summary>Declared with the thresholds; nothing reads it.</summary>
    public const float YellowUse = 50;
    /// <summary>Declared with the thresholds; nothing reads it.</summary>
    public const float RedUse = 60;
    /// <summary>Declared with the thresholds; nothing reads it.</summary>
    public const float BlueUse = 70;
}

/// <summary>One row of the element table: what charges a power-up, what unlocks it, how it looks and what it hits.</summary>
/// <param name="PowerUp">The element.</param>
/// <param name="TokenSprite">Sprite id of the ordinary token that charges it.</param>
/// <param name="UnlockThreshold">Lifetime tokens of that colour that unlock it.</param>
/// <param name="ChargeParticle">Pooled item flying from a dying token to the button.</param>
/// <param name="Wand">Pooled item flying from the button to each target.</param>
/// <param name="NameTerm">Localisation term of the element's name (also its icon picture).</param>
/// <param name="Key">Keyboard key that picks it up.</param>
/// <param name="Color">Colour of its balloon and arrow.</param>
/// <param name="Pattern">Cells it hits, relative to the centre, in the order they are struck.</param>
public sealed record PowerUpElement(LevelPowerUps PowerUp, string TokenSprite, float UnlockThreshold, string ChargeParticle,
    string Wand, string NameTerm, Key Key, Color Color, (int Dc, int Dr)[] Pattern)
{
    /// <summary>The icon picture of the button.</summary>
    public string Icon => NameTerm;
}

/// <summary>The element table: what charges, unlocks and shows each power-up, and what it hits.</summary>
public static class PowerUpElements
{
    /// <summary>The four elements, indexed by <see cref="LevelPowerUps"/>.</summary>
    public static readonly PowerUpElement[] All =
    {
        new(LevelPowerUps.Tree, "token01", Constants.GreenUnlock, "FillGreen", "PowerGreen", "greenpower", Key.D1,
            new Color(0.78f, 0.95f, 0.7f, 1f), new[] { (0, 0) }),
        new(LevelPowerUps.Mountain, "token02", Constants.RedUnlock, "FillRed", "PowerRed", "redpower", Key.D2,
            new Color(1f, 0.8f, 0.74f, 1f), new[] { (0, 0), (-1, 0), (1, 0) }),
        new(LevelPowerUps.Fire, "token08", Constants.YellowUnlock, "FillYellow", "PowerYellow", "yellowpower", Key.D3,
            new Color(1f, 0.92f, 0.66f, 1f), new[] { (0, 0), (-1, 0), (1, 0), (0, -1), (0, 1) }),
        new(LevelPowerUps.Water, "token07", Constants.BlueUnlock, "FillBlue", "PowerBlue", "bluepower", Key.D4,
            new Color(0.74f, 0.9f, 1f, 1f),
            new[] { (0, 0), (-1, 0), (1, 0), (-1, -1), (1, -1), (-1, 1), (1, 1), (0, -1), (0, 1) }),
    };

    /// <summary>The row of an element.</summary>
    public static PowerUpElement Of(LevelPowerUps p) => All[(int)p];

    /// <summary>The element an ordinary token of this sprite id charges, or null.</summary>
    public static PowerUpElement? OfToken(string spriteId)
    {
        foreach (var e in All)
            if (e.TokenSprite == spriteId) return e;
        return null;
    }

    /// <summary>
    /// Charge ratio of <paramref name="tokens"/> towards a ready value, in floating point; a ready value of 0 or
    /// less counts as always ready (1).
    /// </summary>
    public static float ChargeRatio(int tokens, int tokensToUnlock)
        => tokensToUnlock <= 0 ? 1f : (float)tokens / tokensToUnlock;

    /// <summary>
    /// The tokens the element hits around <paramref name="centre"/>: one entry per pattern cell, null where the
    /// cell has no piece or lies outside the grid. Empty when the centre is not a live ordinary token.
    /// </summary>
    public static void Targets(Board board, LevelPowerUps p, Token? centre, List<Token?> into)
    {
        into.Clear();
        var cell = centre?.Anexasdoem;
        if (centre == null || cell == null || centre.Info.TipoToken != TipoToken.Token || centre.Morrendo || !centre.IsSpawned) return;
        foreach (var (dc, dr) in Of(p).Pattern)
            into.Add(board.BoardTokenInColunaLinha(cell.Coluna + dc, cell.Linha + dr));
    }
}
