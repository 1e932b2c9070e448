namespace Elementa.Game;

/// <summary>
/// One local pattern: T moves one cell in <see cref="Direction"/> onto its partner's place and then stands in
/// a line with the two line cells. Offsets are (column, row) from T, rows growing downwards.
/// </summary>
public readonly record struct HintPattern(HintArrowDirection Direction, int PartnerCol, int PartnerRow, bool PartnerOnlyFree,
    int Line1Col, int Line1Row, int Line2Col, int Line2Row);

/// <summary>
/// What the search needs to know of one cell: the colour of its piece (<see cref="HintSearch.NoColour"/> for none or
/// for a piece that never matches), whether the piece is free to be moved at all, and whether it can take
/// part in an exchange now.
/// </summary>
public struct HintCell
{
    public int Colour;
    public bool Free;
    public bool CanTakePart;
}

/// <summary>
/// The hint search as a function of a snapshot of the cells (<see cref="Board.SnapshotHintCells"/>): which
/// local pattern, if any, lets a token make a line of three by one exchange, whether a grid has any such move,
/// and how many cells already stand in a line.
/// </summary>
public static class HintSearch
{
    /// <summary>Colour of an empty cell or of a piece that is not an ordinary token.</summary>
    public const int NoColour = int.MinValue;

    /// <summary>The patterns in the order they are tried; the first that fits wins.</summary>
    public static readonly HintPattern[] Patterns =
    {
        new(HintArrowDirection.Right, +1, 0, true, +2, 0, +3, 0),
        new(HintArrowDirection.Right, +1, 0, false, +1, +1, +1, +2),
        new(HintArrowDirection.Right, +1, 0, false, +1, -1, +1, +1),
        new(HintArrowDirection.Right, +1, 0, false, +1, -1, +1, -2),
        new(HintArrowDirection.Left, -1, 0, true, -2, 0, -3, 0),
        new(HintArrowDirection.Left, -1, 0, false, -1, +1, -1, +2),
        new(HintArrowDirection.Left, -1, 0, false, -1, -1, -1, -2),
        new(HintArrowDirection.Left, -1, 0, false, -1, -1, -1, +1),
        new(HintArrowDirection.Up, 0, -1, false, +1, -1, +2, -1),
        new(HintArrowDirection.Up, 0, -1, false, -1, -1, +1, -1),
        new(HintArrowDirection.Up, 0, -1, false, -1, -1, -2, -1),
        new(HintArrowDirection.Up, 0, -1, false, 0, -2, 0, -3),
        new(HintArrowDirection.Down, 0, +1, false, +1, +1, +2, +1),
        new(HintArrowDirection.Down, 0, +1, false, -1, +1, +1, +1),
        new(HintArrowDirection.Down, 0, +1, false, -1, +1, -2, +1),
        new(HintArrowDirection.Down, 0, +1, false, 0, +2, 0, +3),
    };

    /// <summary>
    /// The first pattern that fits the token standing on (col, row) of <paramref name="grid"/>, or −1.
    /// The token itself must be able to take part.
    /// </summary>
    public static int FindPattern(HintCell[,] grid, int col, int row)
    {
        if (!InGrid(grid, col, row)) return -1;
        ref var me = ref grid[col, row];
        if (!me.CanTakePart) return -1;
        int colour = me.Colour;
        if (colour == NoColour) return -1;
        for (int i = 0; i < Patterns.Length; i++)
        {
            var p = Patterns[i];
            int pc = col + p.PartnerCol, pr = row + p.PartnerRow;
            if (!InGrid(grid, pc, pr)) continue;
            ref var partner = ref grid[pc, pr];
            if (!(p.PartnerOnlyFree ? partner.Free : partner.CanTakePart)) continue;
            if (!Matches(grid, col + p.Line1Col, row + p.Line1Row, colour)) continue;
            if (!Matches(grid, col + p.Line2Col, row + p.Line2Row, colour)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>Whether any piece of <paramref name="grid"/> has a valid exchange.</summary>
    public static bool HasAnyMove(HintCell[,] grid)
    {
        int cols = grid.GetLength(0), rows = grid.GetLength(1);
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
                if (FindPattern(grid, c, r) >= 0) return true;
        return false;
    }

    /// <summary>Number of cells of <paramref name="grid"/> that stand in a line of three or more of one colour.</summary>
    public static int CellsInRuns(HintCell[,] grid)
    {
        int cols = grid.GetLength(0), rows = grid.GetLength(1), n = 0;
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
                if (InRun(grid, c, r)) n++;
        return n;
    }

    static bool InGrid(HintCell[,] grid, int c, int r)
        => c >= 0 && r >= 0 && c < grid.GetLength(0) && r < grid.GetLength(1);

    static bool Matches(HintCell[,] grid, int c, int r, int colour)
        => InGrid(grid, c, r) && grid[c, r].Colour == colour;

    /// <summary>The cell stands in a horizontal or vertical line of three or more of its colour.</summary>
    internal static bool InRun(HintCell[,] grid, int c, int r)
    {
        int colour = grid[c, r].Colour;
        if (colour == NoColour) return false;
        int h = 1;
        for (int x = c - 1; Matches(grid, x, r, colour); x--) h++;
        for (int x = c + 1; Matches(grid, x, r, colour); x++) h++;
        if (h >= 3) return true;
        int v = 1;
        for (int y = r - 1; Matches(grid, c, y, colour); y--) v++;
        for (int y = r + 1; Matches(grid, c, y, colour); y++) v++;
        return v >= 3;
    }
}
