using BenchmarkDotNet.Attributes;

namespace Tarmac.Engine.Bench;

/// <summary>
/// Frame cost of the headless host: an empty scene, and 1 000 objects with an Update each.
/// Each invocation runs 1 000 frames and says so (OperationsPerInvoke), so BenchmarkDotNet's Mean is
/// already one frame: frames per second = 1e9 / Mean in ns.
/// </summary>
[MemoryDiagnoser]
public class HostBenchmarks : IDisposable
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update() => Angle += Time.DeltaTime;
    }

    private HeadlessHost _empty = null!;
    private HeadlessHost _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost();
        _busy = new HeadlessHost();
        _busy.Context.MakeCurrent();
        for (var i = 0; i < 1000; i++) new GameObject("spinner" + i).AddComponent<Spinner>();
        _busy.RunFrames(10);
        _empty.RunFrames(10);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _empty.Dispose();
        _busy.Dispose();
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void EmptyScene1000Frames() => _empty.RunFrames(1000);

    [Benchmark(OperationsPerInvoke = 1000)]
    public void ThousandUpdates1000Frames() => _busy.RunFrames(1000);
}
