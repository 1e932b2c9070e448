namespace Elementa.Game;

/// <summary>
/// A level drawn as a map of its playable area (the frame ring is added around it), with its limits and the
/// objectives that are not implied by the pieces. Letters: <c>o</c> cell, <c>.</c> hole, <c>$</c> gold,
/// <c>M</c> gold under a metal cover, <c>R</c> rock, <c>G</c> gate, <c>I</c> ice, <c>F</c>/<c>D</c> one/two
/// force-field layers, <c>C</c>/<c>c</c> one/two chain links, <c>n</c> never a spawn cell, <c>e</c> empty at
/// start. Every gold cell, cover, rock and gate on the map is an objective.
/// </summary>
/// <param name="Level">Level number.</param>
/// <param name="Background">Backdrop number ("bk" + this).</param>
/// <param name="Moves">Moves limit.</param>
/// <param name="TimeLimit">Challenge-mode time limit in seconds.</param>
/// <param name="Colours">Colours in play ("token01".."token08").</param>
/// <param name="Map">Rows of the playable area, top row first, all of one length.</param>
public sealed record LevelDesign(int Level, int Background, int Moves, int TimeLimit, string[] Colours, string[] Map)
{
    /// <summary>Colour objectives: how many tokens of each colour must be removed (at most five).</summary>
    public (string Colour, int Count)[] Collect { get; init; } = Array.Empty<(string, int)>();
    /// <summary>Force-field layers to break (0: no such objective).</summary>
    public int ForceFields { get; init; }
    /// <summary>Scores for two and three stars (0: the level has no thresholds of its own).</summary>
    public int Star2 { get; init; }
    /// <summary>Score for three stars.</summary>
    public int Star3 { get; init; }
}

/// <summary>Turns a <see cref="LevelDesign"/> into the level document the game loads.</summary>
public static class LevelMap
{
    /// <summary>Builds the level document of a design; unknown letters and ragged rows are refused.</summary>
    public static BoardSaveLoad Build(LevelDesign d)
    {
        int rows = d.Map.Length, cols = d.Map[0].Length;
        var doc = new BoardSaveLoad();
        var info = doc.Info;
        info.AvailableTokens = new List<string>(d.Colours);
        info.Background = d.Background;
        info.Level = d.Level;
        info.TabHeight = 44;
        info.TabWidth = 44;
        info.TotalColunas = cols + 2;
        info.TotalLinhas = rows + 2;
        info.MovementsLimit = d.Moves;
        info.TimeLimit = d.TimeLimit;
        info.Star2Score = d.Star2;
        info.Star3Score = d.Star3;
        // column first, and within a column row 0 first: the order a saved board lists its cells
        for (int c = 0; c < cols; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                if (d.Map[r].Length != cols) throw new InvalidOperationException($"level {d.Level}: ragged map row {r}");
                char ch = d.Map[r][c];
                if (ch == '.') continue;
                var t = new BoardTabSave { Coluna = c + 1, Linha = r + 1 };
                switch (ch)
                {
                    case 'o': break;
                    case '$': t.TokenSpecial = 1; info.TotalGold++; break;
                    case 'M': t.TokenSpecial = 1; t.TokenSpecial2 = 1; info.TotalGold++; info.TotalMetal++; break;
                    case 'R': t.TipoToken = TipoToken.Rock; info.TotalRock++; break;
                    case 'G': t.TipoToken = TipoToken.Gate; info.TotalGate++; break;
                    case 'I': t.TipoToken = TipoToken.Ice; break;
                    case 'F': t.PresoPattern = TabObstacle.ForceField1; info.TotalForceField1++; break;
                    case 'D': t.PresoPattern = TabObstacle.ForceField2; info.TotalForceField2++; break;
                    case 'C': t.PresoPattern = TabObstacle.Chain1; info.TotalChain++; break;
                    case 'c': t.PresoPattern = TabObstacle.Chain2; info.TotalChain++; break;
                    case 'n': t.NoSpawn = true; break;
                    case 'e': t.EmptyAtStart = true; break;
                    default: throw new InvalidOperationException($"level {d.Level}: unknown map letter '{ch}'");
                }
                doc.BoardTabs.Add(t);
            }
        }
        var o = doc.Objetives;
        o.SpecialToken.Qtde = info.TotalGold;
        o.SpecialToken.spriteId = "gold";
        if (info.TotalRock > 0) { o.Rock.Qtde = info.TotalRock; o.Rock.spriteId = "stone1"; }
        if (info.TotalMetal > 0) { o.Metal.Qtde = info.TotalMetal; o.Metal.spriteId = "metal"; }
        if (info.TotalGate > 0) { o.Gate.Qtde = info.TotalGate; o.Gate.spriteId = "gate"; }
        if (d.ForceFields > 0) { o.ForceField1.Qtde = d.ForceFields; o.ForceField1.spriteId = "ForceField1"; }
        var slots = new[] { o.Token1, o.Token2, o.Token3, o.Token4, o.Token5 };
        if (d.Collect.Length > slots.Length) throw new InvalidOperationException($"level {d.Level}: more than {slots.Length} colour objectives");
        for (int i = 0; i < d.Collect.Length; i++)
        {
            slots[i].Qtde = d.Collect[i].Count;
            slots[i].spriteId = d.Collect[i].Colour;
        }
        return doc;
    }

    /// <summary>
    /// The design of a document written by <see cref="Build"/> (its map, limits and objectives); null when the
    /// document holds what a map cannot say (two things in one cell, a cover without gold, cells on the frame).
    /// </summary>
    public static LevelDesign? FromDocument(BoardSaveLoad doc)
    {
        var info = doc.Info;
        int cols = info.TotalColunas - 2, rows = info.TotalLinhas - 2;
        if (cols < 1 || rows < 1) return null;
        var map = new char[rows][];
        for (int r = 0; r < rows; r++) map[r] = new string('.', cols).ToCharArray();
        foreach (var t in doc.BoardTabs)
        {
            int c = t.Coluna - 1, r = t.Linha - 1;
            if (c < 0 || r < 0 || c >= cols || r >= rows || map[r][c] != '.') return null;
            bool gold = t.TokenSpecial is 1 or 2, cover = t.TokenSpecial == 2 || t.TokenSpecial2 == 1;
            int marks = (gold ? 1 : 0) + (t.TipoToken is TipoToken.Rock or TipoToken.Gate or TipoToken.Ice ? 1 : 0)
                        + (t.PresoPattern != TabObstacle.None ? 1 : 0) + (t.NoSpawn ? 1 : 0) + (t.EmptyAtStart ? 1 : 0);
            if (marks > 1 || (cover && !gold)) return null;
            map[r][c] = cover ? 'M' : gold ? '$' : t.TipoToken switch
            {
                TipoToken.Rock => 'R',
                TipoToken.Gate => 'G',
                TipoToken.Ice => 'I',
                _ => t.PresoPattern switch
                {
                    TabObstacle.ForceField1 => 'F',
                    TabObstacle.ForceField2 => 'D',
                    TabObstacle.Chain1 => 'C',
                    TabObstacle.Chain2 => 'c',
                    _ => t.NoSpawn ? 'n' : t.EmptyAtStart ? 'e' : 'o',
                },
            };
        }
        var o = doc.Objetives;
        var collect = new[] { o.Token1, o.Token2, o.Token3, o.Token4, o.Token5 }
            .Where(x => x != null && x.Qtde > 0).Select(x => (x.spriteId, x.Qtde)).ToArray();
        return new LevelDesign(info.Level, info.Background, info.MovementsLimit, info.TimeLimit, info.AvailableTokens.ToArray(),
            map.Select(r => new string(r)).ToArray())
        {
            Collect = collect,
            ForceFields = o.ForceField1?.Qtde ?? 0,
            Star2 = info.Star2Score,
            Star3 = info.Star3Score,
        };
    }
}
