// Elementa Lab: developer commands. Usage: dotnet run --project tools/Elementa.Lab -- <command> [options]
using Elementa.Lab;

return LabCli.Run(args, Console.Out, Console.Error);
