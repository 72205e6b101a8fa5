using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Gatewatch.Bench.EngineBenchmarks).Assembly).Run(args);
