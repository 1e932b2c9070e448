namespace Elementa.Game;

/// <summary>The frame pieces of one cell: up to two border pictures and the four inner corners ("b5".."b8").</summary>
public readonly record struct FrameCell(string Border1, string Border2, bool Quina1, bool Quina2, bool Quina3, bool Quina4)
{
    /// <summary>A cell with no frame piece.</summary>
    public static readonly FrameCell None = new("", "", false, false, false, false);
}

/// <summary>
/// The board's frame as a function of which cells are playable: straight borders ("b1".."b4") and outer
/// corners ("b9".."b17") on the open cells beside playable ones, then the inner corners
/// (<see cref="FrameCell.Quina1"/>..) on open cells where two borders meet.
/// </summary>
public static class BoardFrame
{
    /// <summary>The frame of a grid whose playable cells are true in <paramref name="visible"/> [column, row].</summary>
    public static FrameCell[,] Choose(bool[,] visible)
    {
        int cols = visible.GetLength(0), rows = visible.GetLength(1);
        bool Open(int c, int r) => c < 0 || r < 0 || c >= cols || r >= rows || !visible[c, r];

        var border1 = new string[cols, rows];
        var border2 = new string[cols, rows];
        for (int c = 0; c < cols; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                border1[c, r] = border2[c, r] = "";
                if (!Open(c, r)) continue;
                // true = open (not playable), false = a playable tile
                bool L = Open(c - 1, r), R = Open(c + 1, r), U = Open(c, r - 1), D = Open(c, r + 1);
                string border = "";
                if (!L && !D && R) border = "b12";
                if (L && !D && !R) border = "b13";
                if (!U && !R && D) border = "b10";
                if (!U && !L && D) border = "b11";
                if (!L && !D && !U && R) border = "b16";
                if (!R && !D && !U && L) border = "b17";
                if (!L && !D && !R && U) border = "b14";
                if (!L && !U && !R && D) border = "b15";
                if (!L && !R && !U && !D) border = "b9";
                string second = "";
                if (L && R && !U)
                {
                    border = "b1";
                    if (!D) second = "b2";
                }
                else if (L && R && !D) border = "b2";
                else if (U && D && !L)
                {
                    border = "b4";
                    if (!R) second = "b3";
                }
                else if (U && D && !R && L) border = "b3";
                border1[c, r] = border;
                border2[c, r] = second;
            }
        }

        bool Has(int c, int r, string a, string b, string d, string? e = null)
        {
            if (c < 0 || r < 0 || c >= cols || r >= rows) return false;
            string x = border1[c, r], y = border2[c, r];
            return x == a || x == b || x == d || (e != null && x == e) || y == a || y == b || y == d || (e != null && y == e);
        }

        var frame = new FrameCell[cols, rows];
        for (int c = 0; c < cols; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                bool q1 = false, q2 = false, q3 = false, q4 = false;
                if (!visible[c, r])
                {
                    bool below1 = Has(c, r + 1, "b3", "b13", "b14", "b17");
                    bool below4 = Has(c, r + 1, "b4", "b12", "b14", "b17");
                    q1 = below1 && Has(c + 1, r, "b2", "b13", "b17");
                    q4 = below4 && Has(c - 1, r, "b2", "b12", "b16");
                    q3 = Has(c - 1, r, "b1", "b11", "b16") && Has(c, r - 1, "b4", "b11", "b15");
                    q2 = Has(c + 1, r, "b1", "b10", "b17") && Has(c, r - 1, "b3", "b10", "b15");
                }
                frame[c, r] = new FrameCell(border1[c, r], border2[c, r], q1, q2, q3, q4);
            }
        }
        return frame;
    }
}
