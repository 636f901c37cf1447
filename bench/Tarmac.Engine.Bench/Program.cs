using BenchmarkDotNet.Running;
using Tarmac.Engine.Bench;

// `dotnet run -c Release --project bench/Tarmac.Engine.Bench -- --filter '*'` runs every benchmark;
// `-- --filter '*Host*'` one group; `-- --ratio` the physics step's paired ratio (bench/README.md).
if (args.Length > 0 && args[0] == "--ratio") return PhysicsRatio.Run(args);
if (args.Length > 0 && args[0] == "--steps") return PhysicsRatio.Steps(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program
{
}
