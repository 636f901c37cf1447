using BenchmarkDotNet.Attributes;

namespace Tarmac.Engine.Bench;

/// <summary>Cost of one physics step under a ride's load, against bare Jitter with the same shapes.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks : IDisposable
{
    private RideLoad _ride = null!;
    private BareJitterLoad _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ride = new RideLoad();
        _bare = new BareJitterLoad();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _ride.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => _bare.StepOnce();

    [Benchmark]
    public void RideStep()
    {
        _ride.Host.Context.MakeCurrent();
        _ride.StepOnce();
    }
}
