/*
 * Settles the command line, data folder and replay before the host is made, so bad input ends with
 * exit code 2 and no window. The host then runs the game and supplies the exit code; an exception
 * from it gives 1.
 */
using Elementa.Desktop;

// Taken before parsing, so the ".NET start" figure in the start-up line leaves out the program's
// own work.
StartupPhases.MainEntered = System.Diagnostics.Stopwatch.GetTimestamp();

if (!CommandLineOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine("Elementa: " + error);
    Console.Error.WriteLine(CommandLineOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLineOptions.Usage);
    return 0;
}
if (options.DataDir != null)
{
    if (!CommandLineOptions.TryPrepareDataFolder(options.DataDir, out var full, out var dataError))
    {
        Console.Error.WriteLine("Elementa: " + dataError);
        Console.Error.WriteLine(CommandLineOptions.Usage);
        return 2;
    }
    Environment.SetEnvironmentVariable("ELEMENTA_DATA_DIR", full);
}

Elementa.Game.Automation.Replay? replay = null;
// Null from Load means failure; with no replay file, replay stays null and StartupWork registers
// the game and loads its first scene.
if (options.ReplayFile != null && (replay = Elementa.Game.Automation.Replay.Load(options.ReplayFile, out var replayError)) == null)
{
    Console.Error.WriteLine("Elementa: " + replayError);
    return 2;
}

// A sharp picture on high-density screens: on Windows SDL then reports real pixels (macOS windows are
// created high-density by MonoGame already). SDL reads its hints from the environment.
if (OperatingSystem.IsWindows() && Environment.GetEnvironmentVariable("SDL_WINDOWS_DPI_AWARENESS") == null)
    Environment.SetEnvironmentVariable("SDL_WINDOWS_DPI_AWARENESS", "permonitorv2");

try
{
    StartupPhases.HostCreating = System.Diagnostics.Stopwatch.GetTimestamp();
    using var host = new DesktopHost(options, replay);
    host.Run();
    // ExitCode is read before the using declaration disposes the host.
    return host.ExitCode;
}
catch (Exception e)
{
    Console.Error.WriteLine("Elementa could not start: " + e);
    return 1;
}
