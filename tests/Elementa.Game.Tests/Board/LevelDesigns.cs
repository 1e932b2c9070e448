/*
 * Supplies level designs as data and links each one to the JSON file it is shipped as. All joins
 * Starting and Campaign once and keeps the result; Build hands a design to LevelMap.Build to get
 * its document; ShippedPath finds where that document belongs in the source tree, by way of
 * RepositoryRoot. The tests use the three together: they walk All, build each design and compare
 * the text with the file at its path. A changed map therefore also needs its JSON file written
 * again.
 */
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
        new(1, 1, 20, 120, new[] { "token01", "token02", "token03", "token04" }, new[]
        {
            "oooooooo",
            "oooooooo",
            "oooooooo",
            "ooo$$ooo",
            "ooo$$ooo",
            "oooooooo",
            "oooooooo",
            "oooooooo",
        }) { Star2 = 900, Star3 = 2700 },
        new(2, 1, 35, 210, new[] { "token01", "token02", "token03", "token04", "token05" }, new[]
        {
            "ooooooooo",
            "ooooooooo",
            "ooo$o$ooo",
            "ooo...ooo",
            "oo$...$oo",
            "ooo...ooo",
            "ooooooooo",
            "ooooooooo",
            "ooooooooo",
        }) { Star2 = 6000, Star3 = 22400 },
        new(3, 1, 20, 120, new[] { "token02", "token03", "token05", "token06" }, new[]
        {
            "oooooooo",
            ".oooooo.",
            "..o$$o..",
            "...oo...",
            "...oo...",
            "..oooo..",
            ".o$oo$o.",
            "oooooooo",
        }) { Star2 = 1500, Star3 = 5700 },
        new(4, 1, 27, 170, new[] { "token01", "token03", "token04", "token05", "token07" }, new[]
        {
            "ooooooooo",
            "ooooooooo",
            "oooMoMooo",
            "ooeeeeeoo",
            "ooeeeeeoo",
            "ooooooooo",
            "oo$ooo$oo",
            "ooooooooo",
        }) { Star2 = 5100, Star3 = 13800 },
        new(5, 1, 26, 160, new[] { "token01", "token02", "token04", "token05", "token06" }, new[]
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
        }) { Star2 = 8400, Star3 = 24500 },
        new(6, 1, 23, 140, new[] { "token02", "token03", "token04", "token06", "token07" }, new[]
        {
            "oooooooooo",
            "oooooooooo",
            "ooFooooFoo",
            "oooo$$oooo",
            "oooooooooo",
            "oDooooooDo",
            "oooo$$oooo",
            "oooooooooo",
        }) { Star2 = 1900, Star3 = 11700 },
        new(7, 1, 20, 120, new[] { "token01", "token03", "token05", "token06", "token08" }, new[]
        {
            "ooooooooo",
            "ooooooooo",
            "ooCoooCoo",
            "ooo$o$ooo",
            "oCoooooCo",
            "ooo$o$ooo",
            "oocooocoo",
            "ooooooooo",
        }) { Star2 = 1600, Star3 = 6800 },
        new(8, 1, 33, 200, new[] { "token01", "token02", "token03", "token04", "token07" }, new[]
        {
            "oooooooooo",
            "oooooooooo",
            "ooMMooMMoo",
            "oooooooooo",
            "oo$oooo$oo",
            "oooooooooo",
            "ooMMooMMoo",
            "oooooooooo",
        }) { Star2 = 25900, Star3 = 55400 },
        new(9, 1, 34, 210, new[] { "token01", "token02", "token03", "token04", "token05", "token06" }, new[]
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
        }) { Collect = new[] { ("token02", 12) }, Star2 = 11700, Star3 = 21800 },
        new(10, 1, 37, 230, new[] { "token01", "token02", "token03", "token07", "token08" }, new[]
        {
            "oooooooooooo",
            "oooooooooooo",
            "ooRooooooRoo",
            "oooo$..$oooo",
            "oooo$..$oooo",
            "oooooooooooo",
            "oooooooooooo",
            "ooCoooooooCo",
            "oooo$oo$oooo",
            "oooooooooooo",
        }) { Star2 = 15500, Star3 = 52600 },
    };

    /// <summary>
    /// Filled on the first read of All, not by an initializer: C# gives no fixed order between
    /// static initializers in different parts of a partial class, so joining the arrays here could
    /// read Campaign while it is still null. Later reads return the same array, so a caller must
    /// not change its elements. Nothing sorts the join, so the order of levels is the order in
    /// which the designs are written.
    /// </summary>
    static LevelDesign[]? _all;

    /// <summary>Every shipped level, in order.</summary>
    public static LevelDesign[] All => _all ??= Starting.Concat(Campaign).ToArray();

    /// <summary>Builds the level document of a map: the map sits inside a one-cell frame ring.</summary>
    public static BoardSaveLoad Build(LevelDesign d) => LevelMap.Build(d);

    /// <summary>The repository's root (the folder holding Elementa.sln).</summary>
    public static string RepositoryRoot()
    {
        // The climb starts at the folder the test binaries run from and goes up one parent at a
        // time until a folder holds the solution file. Parent is null at the top of the drive,
        // which ends the loop when no folder matches.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Elementa.sln"))) dir = dir.Parent;
        // A null here means the climb ran out of folders, for example when the binaries were
        // copied outside the repository; the message gives the starting folder so that the cause
        // can be seen.
        return dir?.FullName ?? throw new DirectoryNotFoundException("Elementa.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Path of a level's JSON in the source tree, not of a copy in the build output, so writing to
    /// it changes the committed file. Level 7 has the name "007" and gives
    /// src/Elementa.Game/Content/Levels/007.json below the root. The path is only put together: the
    /// file need not exist, and callers check or create it.
    /// </summary>
    public static string ShippedPath(int level)
        => Path.Combine(RepositoryRoot(), "src", "Elementa.Game", "Content", "Levels", BoardSaveLoad.LevelName(level) + ".json");
}
