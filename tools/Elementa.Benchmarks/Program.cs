using BenchmarkDotNet.Running;

// The engine's hot paths under BenchmarkDotNet, with the memory diagnoser (bytes allocated per call):
//   dotnet run -c Release --project tools/Elementa.Benchmarks -- --filter '*'
//   dotnet run -c Release --project tools/Elementa.Benchmarks -- --filter '*Pointer*' --job short
// Whole plays are measured by the Lab (`bench`, `bench-engine`).
BenchmarkSwitcher.FromAssembly(typeof(Elementa.Benchmarks.EngineBenchmarks).Assembly).Run(args);
