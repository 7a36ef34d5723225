using BenchmarkDotNet.Running;
using HoleDefence.Bench.Stress;

// Run all or pick with --filter, e.g. `dotnet run -c Release --project bench/HoleDefence.Bench -- --filter '*Frame*'`.
// `-- stress` runs the whole-frame stress arena instead (see StressRunner).
if (args.Length > 0 && args[0] == "stress") return StressRunner.Run(args);
// `-- physics-share` times the arena's physics step and character motors apart (see PhysicsShareRunner).
if (args.Length > 0 && args[0] == "physics-share") return PhysicsShareRunner.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
