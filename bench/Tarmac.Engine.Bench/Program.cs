using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Tarmac.Engine.Bench -- --filter '*'` runs every benchmark;
// `-- --filter '*Host*'` one group.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program
{
}
