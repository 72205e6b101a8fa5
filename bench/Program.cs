using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- --filter '*'
// dotnet run -c Release --project bench -- soak [frames] [scene]
if (args.Length > 0 && args[0] == "soak") return Gatewatch.Bench.SoakRun.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Gatewatch.Bench.EngineBenchmarks).Assembly).Run(args);
return 0;
