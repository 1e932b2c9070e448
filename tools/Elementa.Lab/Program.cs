// Elementa Lab: developer commands. Usage: dotnet run --project tools/Elementa.Lab -- <command> [options]
using Elementa.Lab;

var command = args.Length > 0 ? args[0] : "help";
var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
try
{
    return command switch
    {
        "check" => CheckCommand.Run(rest, Console.Out),
        "play" => Commands.Play(rest, Console.Out),
        "sweep" => Sweep.Run(rest, Console.Out),
        "sweep-worker" => Sweep.Worker(rest, Console.Out),
        "design" => Design.Run(rest, Console.Out),
        "dump" => Commands.Dump(rest, Console.Out),
        "bench" => Bench.Run(rest, Console.Out),
        "bench-engine" => EngineBench.Run(rest),
        "help" or "--help" or "-h" => Commands.Help(Console.Out, 0),
        _ => Commands.Help(Console.Error, 1),
    };
}
catch (Exception e)
{
    Console.Error.WriteLine("lab: " + e);
    return 2;
}
