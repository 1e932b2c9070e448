// Elementa Lab: developer commands. Usage: dotnet run --project tools/Elementa.Lab -- <command> [options]
using Elementa.Lab;

var command = args.Length > 0 ? args[0] : "help";
var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
switch (command)
{
    case "bench-engine":
        return EngineBench.Run(rest);
    default:
        Console.WriteLine("Elementa Lab");
        Console.WriteLine("commands:");
        Console.WriteLine("  bench-engine [--sprites N] [--frames N]   engine cost and allocation per frame with tweened sprites");
        return command == "help" ? 0 : 1;
}
