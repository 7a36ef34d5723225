using BenchmarkDotNet.Running;

// Run all or pick with --filter, e.g. `dotnet run -c Release --project bench/HoleDefence.Bench -- --filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
