using BenchmarkDotNet.Running;
using Tilepath.Bench;

// "engine-alloc": the quick per-frame allocation check of the engine systems; anything else goes to
// BenchmarkDotNet (for example: --filter *EngineFrame*).
if (args.Length > 0 && args[0] == "engine-alloc") return EngineAllocationCheck.Run();
BenchmarkSwitcher.FromAssembly(typeof(EngineFrameBenchmark).Assembly).Run(args);
return 0;
