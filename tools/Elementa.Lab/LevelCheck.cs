/*
 * Checks level documents named on the command line and prints one line per problem, each starting
 * with the document's path. The array overload sends its arguments back through the command
 * dispatcher, while the other takes them parsed, expands folders into files and checks the files
 * one after another. A fault in one document becomes a line of its own output, so the rest are
 * still checked.
 */
using System.Globalization;
using System.Text.Json;
using Elementa.Game;

namespace Elementa.Lab;

/// <summary>The "check" command: files and folders of level documents.</summary>
internal static class CheckCommand
{
    /// <summary>Runs "check" with these arguments (files, folders, --no-reach) as on the command line.</summary>
    public static int Run(string[] argv, TextWriter w) => LabCli.Run(new[] { "check" }.Concat(argv).ToArray(), w, Console.Error);

    /// <summary>
    /// Returns 1 when any document produced a line, a mere warning included, or when there was
    /// nothing to check; otherwise 0.
    /// </summary>
    public static int Run(Args a, TextWriter w)
    {
        var files = new List<string>();
        var targets = a.Plain.Count > 0 ? a.Plain : new List<string> { LevelSource.ShippedFolder() ?? "." };
        // A target that is not an existing folder is kept as a file, so a mistyped path surfaces
        // later as a "cannot read" line.
        foreach (var target in targets)
        {
            if (Directory.Exists(target))
            {
                // Only the folder itself is searched, not its subfolders; the ordinal sort keeps
                // the report's order independent of file system and culture.
                var found = Directory.GetFiles(target, "*.json").Concat(Directory.GetFiles(target, "*.txt")).OrderBy(f => f, StringComparer.Ordinal).ToList();
                if (found.Count == 0) w.WriteLine($"{target}: no level documents (*.json, *.txt) in this folder");
                files.AddRange(found);
            }
            else files.Add(target);
        }
        int bad = 0;
        foreach (var f in files)
        {
            var lines = new List<string>();
            try
            {
                foreach (var p in LevelCheck.Check(File.ReadAllBytes(f), !a.Flag("--no-reach")))
                    lines.Add((p.IsError ? "error: " : "warning: ") + p);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                lines.Add("error: cannot read: " + e.Message);
            }
            catch (Exception e)
            {
                // a fault of the checker itself: report it and go on with the other documents
                lines.Add("error: the check failed on this document: " + e.GetType().Name + ": " + e.Message);
            }
            if (lines.Count == 0) continue;
            bad++;
            foreach (var l in lines) w.WriteLine(f + ": " + l);
        }
        w.WriteLine($"{files.Count} document(s) checked, {bad} invalid");
        return bad > 0 || files.Count == 0 ? 1 : 0;
    }
}
