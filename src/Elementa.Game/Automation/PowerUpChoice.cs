namespace Elementa.Game.Automation;

/// <summary>
/// The goal bot's use of a ready power-up: the element and centre whose pattern helps the level's objectives
/// most (gates, ice, rocks, trapped tokens, gold), when that is worth the charge.
/// </summary>
public sealed record PowerUpChoice(LevelPowerUp Button, Token Centre, float Value)
{
    /// <summary>Value a strike must reach to be worth its charge while moves remain.</summary>
    public const float WorthIt = 8f;

    /// <summary>The best strike on the settled board, or null when no ready power-up helps enough.</summary>
    public static PowerUpChoice? Best(Board board, int movesLeft) => Best(board, movesLeft, new List<Token?>(9));

    /// <summary>
    /// As <see cref="Best(Board, int)"/>, with the caller's list for the patterns' targets (a bot asks before every
    /// move and allocates nothing when no strike is worth it).
    /// </summary>
    public static PowerUpChoice? Best(Board board, int movesLeft, List<Token?> targets)
    {
        var bar = GameContext.Of(board.Runtime).LevelPowerUpBar;
        if (bar == null || bar.ActivePowerUp != null || !bar.CanUseNow()) return null;
        LevelPowerUp? bestButton = null;
        Token? bestCentre = null;
        float bestValue = 0;
        var tabs = board.Tabs;
        foreach (var button in bar.LevelPowerUpList)
        {
            if (!button.Ready) continue;
            for (int c = 1; c < tabs.GetLength(0) - 1; c++)
                for (int r = 1; r < tabs.GetLength(1) - 1; r++)
                {
                    var centre = tabs[c, r].Token;
                    if (centre == null || centre.Info.TipoToken != TipoToken.Token || centre.Blocked) continue;
                    PowerUpElements.Targets(board, button.PowerUp, centre, targets);
                    int present = 0;
                    for (int i = 0; i < targets.Count; i++) if (targets[i] != null) present++;
                    float v = Worth(board, targets) - 0.5f * present / 9f; // the smaller pattern when equal
                    if (bestButton == null || v > bestValue) { bestButton = button; bestCentre = centre; bestValue = v; }
                }
        }
        targets.Clear();
        float needed = movesLeft <= 2 ? 1f : WorthIt;
        return bestButton != null && bestValue >= needed ? new PowerUpChoice(bestButton, bestCentre!, bestValue) : null;
    }

    static float Worth(Board board, List<Token?> targets)
    {
        var o = board.Objectives;
        float v = 0;
        foreach (var t in targets)
        {
            if (t == null || t.Blocked || t.Morrendo) continue;
            switch (t.Info.TipoToken)
            {
                case TipoToken.Gate: v += o.Gate.Completed() ? 3 : 12; break;
                case TipoToken.Ice: v += 6; break;
                case TipoToken.Rock: v += o.Rock.Completed() ? 2 : 9; break;
                case TipoToken.Token:
                    if (t.PresoPattern != TabObstacle.None) v += o.ForceField1.Completed() ? 4 : 7;
                    var cell = t.Anexasdoem;
                    if (cell != null && (cell.SpecialToken > 0 || cell.MetalTile > 0) && !(o.SpecialToken.Completed() && o.Metal.Completed())) v += 6;
                    break;
            }
        }
        return v;
    }
}
