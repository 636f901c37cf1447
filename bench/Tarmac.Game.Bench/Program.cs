using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Tarmac.Game.Bench -- --filter '*'` runs every benchmark;
// `-- --filter '*TickPath*'` or `-- --filter '*ProgressFileFormat*'` one group.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program
{
}
