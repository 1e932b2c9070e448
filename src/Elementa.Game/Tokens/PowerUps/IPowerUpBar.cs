namespace Elementa.Game;

/// <summary>
/// What the board and its tokens see of the level screen's power-up bar: whether a power-up is held, what it
/// would hit, whether it took the keys this frame, and the wands in flight. The bar itself is level-screen
/// interface; the tokens reach it only through the host (<see cref="IBoardHost.PowerUpBar"/>).
/// </summary>
public interface IPowerUpBar
{
    /// <summary>A power-up is held (dragged, or picked up with its key): it aims, and a token never swaps.</summary>
    bool Holding { get; }
    /// <summary>The keys 1–4, Space, Enter and Escape were the bar's in this frame.</summary>
    bool OwnsKeys { get; }
    /// <summary>The token the held power-up is aimed at, or none.</summary>
    Token? Aimed { get; }
    /// <summary>The held power-up would strike <paramref name="token"/>.</summary>
    bool WouldHit(Token token);
    /// <summary>A wand left for its target.</summary>
    void WandLaunched();
    /// <summary>A wand struck, missed or went back to the pool.</summary>
    void WandLanded();
}
