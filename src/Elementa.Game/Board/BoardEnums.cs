namespace Elementa.Game;

/// <summary>State of the board. Stored values are part of no file, but the numbers are kept stable.</summary>
public enum BoardStatus
{
    bsEditing = 0,
    bsShowing = 1,
    bsPlaying = 2,
    bsCompletedWaitFinish = 3,
    bsCompleted = 4,
    bsNotCompleted = 5,
}

/// <summary>Kind of piece standing on a cell. The numbers are written into level documents.</summary>
public enum TipoToken
{
    NoToken = 0,
    /// <summary>An ordinary coloured token that falls and matches.</summary>
    Token = 1,
    Rock = 2,
    Gate = 3,
    Ice = 4,
}

/// <summary>A trap on an ordinary token. The numbers are written into level documents.</summary>
public enum TabObstacle
{
    None = 0,
    ForceField1 = 1,
    ForceField2 = 2,
    Chain1 = 3,
    Chain2 = 4,
}
