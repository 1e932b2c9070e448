using Elementa.Game;

namespace Elementa.Game.Tests.Board;

/// <summary>
/// The shipped levels, drawn as maps of the playable area (letters: see <see cref="LevelDesign"/>); levels 11
/// to 110 are in LevelDesigns.Campaign.cs, written by the Lab's <c>design</c> command and reviewed.
/// </summary>
public static partial class LevelDesigns
{
    static readonly string[] C4 = { "token01", "token02", "token03", "token04" };

    /// <summary>
    /// Levels 1 to 10 on the first backdrop: gold first, metal covers on 4, rocks on 5, force fields on 6 (where
    /// the help explains them), chains on 7, colour objectives from 8.
    /// </summary>
    static readonly LevelDesign[] Starting =
    {
        new(1, 1, 30, 180, C4, new[]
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
        new(2, 1, 30, 180, new[] { "token01", "token02", "token03", "token04", "token05" }, new[]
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
        new(3, 1, 30, 200, new[] { "token02", "token03", "token05", "token06" }, new[]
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
        new(4, 1, 32, 200, new[] { "token01", "token03", "token04", "token05", "token07" }, new[]
        {
            "ooooooooo",
            "ooooooooo",
            "oooMoMooo",
            "ooeeeeeoo",
            "ooeeeeeoo",
            "ooooooooo",
            "oo$ooo$oo",
            "ooooooooo",
        }),
        new(5, 1, 35, 220, new[] { "token01", "token02", "token04", "token05", "token06" }, new[]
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
        new(6, 1, 35, 220, new[] { "token02", "token03", "token04", "token06", "token07" }, new[]
        {
            "oooooooooo",
            "oooooooooo",
            "ooFooooFoo",
            "oooo$$oooo",
            "oooooooooo",
            "oDooooooDo",
            "oooo$$oooo",
            "oooooooooo",
        }),
        new(7, 1, 35, 240, new[] { "token01", "token03", "token05", "token06", "token08" }, new[]
        {
            "ooooooooo",
            "ooooooooo",
            "ooCoooCoo",
            "ooo$o$ooo",
            "oCoooooCo",
            "ooo$o$ooo",
            "oocooocoo",
            "ooooooooo",
        }),
        new(8, 1, 38, 240, new[] { "token01", "token02", "token03", "token04", "token07" }, new[]
        {
            "oooooooooo",
            "oooooooooo",
            "ooMMooMMoo",
            "oooooooooo",
            "oo$oooo$oo",
            "oooooooooo",
            "ooMMooMMoo",
            "oooooooooo",
        }) { Collect = new[] { ("token03", 15) } },
        new(9, 1, 40, 260, new[] { "token01", "token02", "token03", "token04", "token05", "token06" }, new[]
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
        }) { Collect = new[] { ("token02", 15), ("token05", 15) } },
        new(10, 1, 45, 300, new[] { "token01", "token02", "token03", "token05", "token07", "token08" }, new[]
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

    static LevelDesign[]? _all;

    /// <summary>Every shipped level, in order.</summary>
    public static LevelDesign[] All => _all ??= Starting.Concat(Campaign).ToArray();

    /// <summary>Builds the level document of a map: the map sits inside a one-cell frame ring.</summary>
    public static BoardSaveLoad Build(LevelDesign d) => LevelMap.Build(d);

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
