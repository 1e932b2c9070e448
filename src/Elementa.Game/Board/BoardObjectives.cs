namespace Elementa.Game;

/// <summary>
/// Addresses one objective counter from the editor. The numbers are the editor's own and do not follow
/// the order of the counters in <see cref="BoardObjectives"/>: always resolve a value through
/// <see cref="BoardObjectives.Get"/>, which maps it by name. <c>Imp</c> addresses no counter.
/// </summary>
public enum BoardObjectiveType
{
    SpecialToken = 0,
    Token1 = 1,
    Token2 = 2,
    Token3 = 3,
    Token4 = 4,
    Token5 = 5,
    Gate = 6,
    Rock = 7,
    Imp = 8,
    Metal = 9,
}

/// <summary>One objective counter of a level (stored in the level document).</summary>
public sealed class BoardObjective
{
    /// <summary>How many are required; 0 means the objective is not used.</summary>
    public int Qtde;
    /// <summary>How many have been achieved in this play (keeps counting past <see cref="Qtde"/>).</summary>
    public int QtdeCompleted;
    /// <summary>Picture of the objective; for the colour counters the colour's sprite name ("token01"..).</summary>
    public string spriteId = "";

    public bool Completed() => QtdeCompleted >= Qtde;

    public void Clear()
    {
        spriteId = "";
        Qtde = 0;
        QtdeCompleted = 0;
    }

    /// <summary>Name of the atlas sprite shown for this objective ("" when none).</summary>
    public string GetSprite() => spriteId ?? "";

    /// <summary>Required count not yet reached (never negative).</summary>
    public int Remaining => Math.Max(0, Qtde - QtdeCompleted);
}

/// <summary>
/// The ten objective counters of a level, in the order the level document stores them. A level is won
/// when every counter is complete.
/// </summary>
public sealed class BoardObjectives
{
    public BoardObjective SpecialToken = new();
    public BoardObjective Token1 = new();
    public BoardObjective Token2 = new();
    public BoardObjective Token3 = new();
    public BoardObjective Token4 = new();
    public BoardObjective Token5 = new();
    public BoardObjective Gate = new();
    public BoardObjective ForceField1 = new();
    public BoardObjective Rock = new();
    public BoardObjective Metal = new();

    /// <summary>True when all ten counters are complete.</summary>
    public bool Completed()
        => Done(SpecialToken) && Done(Token1) && Done(Token2) && Done(Token3) && Done(Token4) && Done(Token5)
           && Done(Gate) && Done(ForceField1) && Done(Rock) && Done(Metal);

    // asked every frame: fields read directly, so the check allocates nothing
    static bool Done(BoardObjective? o) => o == null || o.Completed();

    /// <summary>Kept for the level scene's start sequence; the record has nothing to reset.</summary>
    public void Clear() { }

    /// <summary>Start step called by the level scene at level start; nothing to do.</summary>
    public void Start() { }

    /// <summary>How many counters <see cref="Counter"/> answers for.</summary>
    public const int CounterCount = 10;

    /// <summary>The counter at <paramref name="index"/> in field order (0 = <c>SpecialToken</c>), without the
    /// iterator of <see cref="All"/>: the level interface asks every frame.</summary>
    public BoardObjective? Counter(int index) => index switch
    {
        0 => SpecialToken, 1 => Token1, 2 => Token2, 3 => Token3, 4 => Token4, 5 => Token5,
        6 => Gate, 7 => ForceField1, 8 => Rock, 9 => Metal, _ => null,
    };

    /// <summary>The ten counters in field order (a counter missing from a document may be null).</summary>
    public IEnumerable<BoardObjective> All()
    {
        yield return SpecialToken;
        yield return Token1;
        yield return Token2;
        yield return Token3;
        yield return Token4;
        yield return Token5;
        yield return Gate;
        yield return ForceField1;
        yield return Rock;
        yield return Metal;
    }

    /// <summary>The five colour counters, <c>Token1</c> first.</summary>
    public IEnumerable<BoardObjective> Colours()
    {
        yield return Token1;
        yield return Token2;
        yield return Token3;
        yield return Token4;
        yield return Token5;
    }

    /// <summary>
    /// The counter an editor value addresses, matched by name (the enumeration's numbers differ from the
    /// field order). <c>Imp</c> and unknown values give null.
    /// </summary>
    public BoardObjective? Get(BoardObjectiveType type) => type switch
    {
        BoardObjectiveType.SpecialToken => SpecialToken,
        BoardObjectiveType.Token1 => Token1,
        BoardObjectiveType.Token2 => Token2,
        BoardObjectiveType.Token3 => Token3,
        BoardObjectiveType.Token4 => Token4,
        BoardObjectiveType.Token5 => Token5,
        BoardObjectiveType.Gate => Gate,
        BoardObjectiveType.Rock => Rock,
        BoardObjectiveType.Metal => Metal,
        _ => null,
    };

    /// <summary>
    /// Counts one removed ordinary token of the given colour: every colour counter whose picture is that
    /// colour gets +1 (a colour listed twice counts in both; an empty picture never counts).
    /// </summary>
    public void CountColour(string? tokenSprite)
    {
        if (string.IsNullOrEmpty(tokenSprite)) return;
        foreach (var o in Colours())
            if (o != null && o.spriteId == tokenSprite) o.QtdeCompleted++;
    }

    /// <summary>Counts one broken force-field layer (either of the two layers of a token's field).</summary>
    public void CountForceFieldBroken()
    {
        ForceField1 ??= new BoardObjective();
        ForceField1.QtdeCompleted++;
    }
}
