using BenchmarkDotNet.Attributes;

namespace Tarmac.Engine.Bench;

/// <summary>
/// Cost of one physics step under a ride's load, against Jitter alone doing the same work
/// (<see cref="EqualJitterLoad"/>: wheels, gravity, sweeps, pickups), and against the older bare
/// world with the same shapes but none of that work (<see cref="BareJitterLoad"/>), kept so the
/// two ratios can be compared.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks : IDisposable
{
    private RideLoad _ride = null!;
    private BareJitterLoad _bare = null!;
    private EqualJitterLoad _equal = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ride = new RideLoad();
        _bare = new BareJitterLoad();
        _equal = new EqualJitterLoad();
        if (_equal.BikeSpeed < 20f || _equal.BikeHeight < 0.3f || _equal.BikeHeight > 0.7f)
            throw new InvalidOperationException($"the baseline's bike should be riding the road by now: speed {_equal.BikeSpeed} m/s at height {_equal.BikeHeight}");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _ride.Dispose();
        _bare.Dispose();
        _equal.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EqualJitterStep() => _equal.StepOnce();

    [Benchmark]
    public void BareJitterStep() => _bare.StepOnce();

    [Benchmark]
    public void RideStep()
    {
        _ride.Host.Context.MakeCurrent();
        _ride.StepOnce();
    }
}
