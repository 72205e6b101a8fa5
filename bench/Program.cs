using BenchmarkDotNet.Running;
using Gatewatch.Bench;

// dotnet run -c Release --project bench -- fight     every wave in City 1 and City 6, player alive
// dotnet run -c Release --project bench -- crowd     frame cost for 0 .. 320 live skeletons
// dotnet run -c Release --project bench -- soak [frames] [scene]
// dotnet run -c Release --project bench -- --filter '*'   the micro-benchmarks
if (args.Length > 0 && args[0] == "soak") return SoakRun.Run(args[1..]);
if (args.Length == 1 && Runs.Main(args[0], Console.Out) is var code && code >= 0) return code;
BenchmarkSwitcher.FromAssembly(typeof(EngineBenchmarks).Assembly).Run(args);
return 0;
