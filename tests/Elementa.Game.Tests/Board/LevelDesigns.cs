using Elementa.Game;

namespace Elementa.Game.Tests.Board;

/// <summary>
/// The shipped starting levels, drawn as maps of the playable area (the frame ring is added around them).
/// <c>o</c> cell, <c>.</c> hole, <c>$</c> gold, <c>M</c> gold under a metal cover, <c>R</c> rock, <c>G</c> gate,
/// <c>I</c> ice, <c>F</c>/<c>D</c> one/two force-field layers, <c>C</c>/<c>c</c> one/two chain layers,
/// <c>n</c> never a spawn cell, <c>e</c> empty at start.
/// </summary>
public static class LevelDesigns
{
    public sealed record Design(int Level, int Background, int Moves, int TimeLimit, string[] Colours, string[] Map);

    public static readonly Design[] All =
    {
        new(1, 1, 30, 180, new[] { "token01", "token02", "token03", "token04" }, new[]
        {
            "oooooooo",
            "oooooooo",
            "oooooooo",
            "ooo$$ooo",
            "ooo$$ooo",
            "oooooooo",
            "oooooooo",
            "oooooooo",
        }),
        new(2, 2, 30, 180, new[] { "token01", "token02", "token03", "token04", "token05" }, new[]
        {
            "ooooooooo",
            "ooooooooo",
            "oo$ooo$oo",
            "ooo...ooo",
            "ooo...ooo",
            "ooo...ooo",
            "oo$ooo$oo",
            "ooooooooo",
            "ooooooooo",
        }),
        new(3, 3, 30, 200, new[] { "token02", "token03", "token05", "token06" }, new[]
        {
            "oooooooo",
            ".oooooo.",
            "..o$$o..",
            "...oo...",
            "...oo...",
            "..oooo..",
            ".oooooo.",
            "o$oooo$o",
        }),
        new(4, 4, 32, 200, new[] { "token01", "token03", "token04", "token05", "token07" }, new[]
        {
            "ooooooooo",
            "ooooooooo",
            "ooo$o$ooo",
            "ooeeeeeoo",
            "ooeeeeeoo",
            "ooooooooo",
            "oo$ooo$oo",
            "ooooooooo",
        }),
        new(5, 5, 35, 220, new[] { "token01", "token02", "token04", "token05", "token06" }, new[]
        {
            "ooooooooo",
            "ooooooooo",
            "ooRoooRoo",
            "ooooooooo",
            "oooo$oooo",
            "ooooooooo",
            "ooRoooRoo",
            "oo$ooo$oo",
            "ooooooooo",
        }),
        new(6, 6, 35, 220, new[] { "token02", "token03", "token04", "token06", "token07" }, new[]
        {
            "oooooooooo",
            "oooooooooo",
            "ooIooooIoo",
            "oooo$$oooo",
            "oooooooooo",
            "oIooooooIo",
            "oooo$$oooo",
            "oooooooooo",
        }),
        new(7, 7, 35, 240, new[] { "token01", "token03", "token05", "token06", "token08" }, new[]
        {
            "ooooooooo",
            "ooooooooo",
            "ooCoooCoo",
            "ooo$o$ooo",
            "oFoooooFo",
            "ooo$o$ooo",
            "ooDoooDoo",
            "ooooooooo",
        }),
        new(8, 8, 38, 240, new[] { "token01", "token02", "token03", "token04", "token07" }, new[]
        {
            "oooooooooo",
            "oooooooooo",
            "ooMMooMMoo",
            "oooooooooo",
            "oo$oooo$oo",
            "oooooooooo",
            "ooMMooMMoo",
            "oooooooooo",
        }),
        new(9, 9, 40, 260, new[] { "token01", "token02", "token03", "token04", "token05", "token06" }, new[]
        {
            "...oooo...",
            "...oooo...",
            "...o$$o...",
            "oonoooonoo",
            "oo$oooo$oo",
            "oo$oooo$oo",
            "oooooooooo",
            "...o$$o...",
            "...oooo...",
            "...oooo...",
        }),
        new(10, 10, 45, 300, new[] { "token01", "token02", "token03", "token05", "token07", "token08" }, new[]
        {
            "oooooooooooo",
            "oooooooooooo",
            "ooRooooooRoo",
            "oooo$..$oooo",
            "oooo$..$oooo",
            "ooMooooooMoo",
            "oooooooooooo",
            "oCoooooooooC",
            "oooo$oo$oooo",
            "oooooooooooo",
        }),
    };

    /// <summary>Builds the level document of a map: the map sits inside a one-cell frame ring.</summary>
    public static BoardSaveLoad Build(Design d)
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
        // column first, and within a column row 0 first: the order a saved board lists its cells
        for (int c = 0; c < cols; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                char ch = d.Map[r][c];
                if (d.Map[r].Length != cols) throw new InvalidOperationException($"level {d.Level}: ragged map row {r}");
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
        doc.Objetives.SpecialToken.Qtde = info.TotalGold;
        doc.Objetives.SpecialToken.spriteId = "gold";
        if (info.TotalRock > 0)
        {
            doc.Objetives.Rock.Qtde = info.TotalRock;
            doc.Objetives.Rock.spriteId = "stone1";
        }
        if (info.TotalMetal > 0)
        {
            doc.Objetives.Metal.Qtde = info.TotalMetal;
            doc.Objetives.Metal.spriteId = "metal";
        }
        return doc;
    }

    /// <summary>The repository's root (the folder holding Elementa.sln).</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Elementa.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Elementa.sln not found above " + AppContext.BaseDirectory);
    }

    public static string ShippedPath(int level)
        => Path.Combine(RepositoryRoot(), "src", "Elementa.Game", "Content", "Levels", BoardSaveLoad.LevelName(level) + ".json");
}
