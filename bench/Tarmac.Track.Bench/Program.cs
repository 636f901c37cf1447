/*
 * Drives the road one frame at a time until ProbeSensor has counted the requested chunk exits,
 * then takes a series of per-chunk allocation figures. Each exit makes the sensor call into the
 * shared manager to lay one chunk and, shortly after, drop the one behind, so the main loop only
 * runs frames and watches ChunksExited. Order matters: the soak warms up the road that the next
 * measurements reuse, and the pass with colliders off comes last, in its own host, after it has
 * altered chunk templates. The exit code is 0 after a full run and 1 if the probe stalls.
 */
using System.Diagnostics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Core;
using Tarmac.Game.Track;
using Tarmac.Track.Bench;

// Headless soak of the road: `dotnet run -c Release --project bench/Tarmac.Track.Bench -- --chunks 10000 [--speed 150] [--probe]`.
// A probe rides the middle lane through the chunk triggers; every thousand chunks the live object
// count and the managed heap are printed, then the allocation of laying one chunk from a warm pool.
var chunks = 10_000;
var speed = 150f;
// Stops one short of the end because each option reads the argument after it; an option in last
// place is ignored, and a malformed number throws.
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--chunks") chunks = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--speed") speed = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}

GameLayers.Install();
using var host = new HeadlessHost();
host.Context.LogSinks.Add(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
var manager = TrackContent.CreateRoad();
var probe = new GameObject("Probe") { Layer = GameLayers.Bike, Tag = "Player" };
probe.Transform.Position = TrackContent.BikeStartPosition;
var body = probe.AddComponent<Rigidbody>();
// ProbeSensor writes the position itself on each fixed step, so gravity must not pull the body off
// the lane.
body.UseGravity = false;
var sphere = probe.AddComponent<SphereCollider>();
sphere.Radius = 0.5f;
sphere.IsTrigger = true;
var sensor = probe.AddComponent<ProbeSensor>();
// Must be set before the first frame runs, since the sensor's FixedUpdate uses Manager without a
// null check.
sensor.Manager = manager;
sensor.Speed = speed;

const float frame = 0.02f;
var clock = Stopwatch.StartNew();
Console.WriteLine("chunks  live-objects  managed-MB  allocated-MB  seconds");
// Zero makes the first frame print a baseline row; later rows come at 1000, 2000 and so on.
var nextReport = 0;
var frames = 0L;
var lastExitFrame = 0L;
var lastExited = 0;
while (sensor.ChunksExited < chunks)
{
    host.RunFrames(1, frame);
    frames++;
    if (sensor.ChunksExited >= nextReport)
    {
        var live = host.Context.World.CountObjects();
        // The forced collection leaves out garbage still awaiting collection, so growth between
        // rows means retained memory. Its time counts towards the seconds column.
        var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        var allocated = GC.GetTotalAllocatedBytes() / 1048576.0;
        Console.WriteLine($"{sensor.ChunksExited,6}  {live,12}  {heap,10:0.0}  {allocated,12:0.0}  {clock.Elapsed.TotalSeconds,7:0.0}");
        nextReport += 1000;
    }
    // 2000 frames of 0.02 s are 40 simulated seconds without a new exit, or 6000 units of road at
    // the default speed.
    if (frames > lastExitFrame + 2000)
    {
        var road = string.Join(", ", manager.loadedChunks.Select(c => $"{c.chunkId}#{c.chunkRunningIndex}@{c.distanceTillThisChunk:0}"));
        Console.WriteLine($"the probe stalled after {sensor.ChunksExited} chunks at road distance {sensor.Distance:0}, position {probe.Transform.Position}; road: {road}");
        return 1;
    }
    if (sensor.ChunksExited != lastExited)
    {
        lastExited = sensor.ChunksExited;
        lastExitFrame = frames;
    }
}
var streamed = clock.Elapsed.TotalSeconds;
Console.WriteLine($"streamed {sensor.ChunksExited} chunks in {frames} frames, {streamed:0.0} s ({frames / streamed:0} frames/s, {1000.0 * streamed / sensor.ChunksExited:0.00} ms per chunk)");

// The whole streaming cycle per chunk, sets and traffic included, over a further thousand chunks.
var cycleBefore = GC.GetAllocatedBytesForCurrentThread();
// Counts from the current total, so the loop covers 1000 more exits, matching the divisor below.
var exitedBefore = sensor.ChunksExited;
while (sensor.ChunksExited < exitedBefore + 1000) host.RunFrames(1, frame);
Console.WriteLine($"whole streaming cycle (sets, traffic, timed calls, physics): {(GC.GetAllocatedBytesForCurrentThread() - cycleBefore) / 1000.0:0} bytes allocated per chunk");

if (args.Contains("--probe"))
{
    var chunkTemplate = manager.m_chunkTemplates[0];
    var propTemplate = manager.m_propSetTemplates[0];
    Console.WriteLine($"chunk hand-out and back: {AllocationProbe.Measure(() => ObjectPoolManager.DestroyPooled(ObjectPoolManager.CreatePooled(chunkTemplate))):0} B");
    Console.WriteLine($"prop set hand-out and back: {AllocationProbe.Measure(() => ObjectPoolManager.DestroyPooled(ObjectPoolManager.CreatePooled(propTemplate))):0} B");
    var bare = Templates.Build(() => { var g = new GameObject("bare"); new GameObject("c").Transform.SetParent(g.Transform); return g; });
    Console.WriteLine($"bare object hand-out and back: {AllocationProbe.Measure(() => ObjectPoolManager.DestroyPooled(ObjectPoolManager.CreatePooled(bare))):0} B");
    var boxed = Templates.Build(() => { var g = new GameObject("boxed"); g.AddComponent<BoxCollider>(); return g; });
    Console.WriteLine($"box collider object hand-out and back: {AllocationProbe.Measure(() => ObjectPoolManager.DestroyPooled(ObjectPoolManager.CreatePooled(boxed))):0} B");
    var meshed = Templates.Build(() => { var g = new GameObject("meshed"); g.AddComponent<MeshFilter>().Mesh = Tarmac.Game.Content.Shapes.Cube(); g.AddComponent<MeshRenderer>(); return g; });
    Console.WriteLine($"mesh renderer object hand-out and back: {AllocationProbe.Measure(() => ObjectPoolManager.DestroyPooled(ObjectPoolManager.CreatePooled(meshed))):0} B");
}

// One chunk laid after the last and the oldest removed, from warm pools, without sets: the laying itself.
var warm = 0;
// Fifty unmeasured rounds keep first-use costs, such as filling pools, out of the counter read
// next.
for (var i = 0; i < 50; i++) LayAndRemove();
var before = GC.GetAllocatedBytesForCurrentThread();
const int laid = 1000;
for (var i = 0; i < laid; i++) LayAndRemove();
// The cast keeps the fraction: 1500 bytes over 1000 chunks gives 1.5, where integer division would
// give 1.
var perChunk = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)laid;
Console.WriteLine($"laying a chunk with its scenery from a warm pool: {perChunk:0.#} bytes allocated per chunk ({laid} chunks, {warm} loaded)");


// The same laying in a fresh road whose templates have their colliders switched off: what the
// road's own code and the scene graph cost, without the physics shapes a collider builds when enabled.
using (var quiet = new HeadlessHost())
{
    TrackContent.Register();
    foreach (var chunk in ChunkCatalogue.All)
    {
        // Colliders have to be off in the templates before CreateRoad lays chunks from them.
        // Inactive children are included so that none keeps an enabled collider.
        foreach (var c in Templates.Load(TrackContent.ChunkPath + chunk.Name)!.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
    }
    var road = TrackContent.CreateRoad(withTrackElements: false);
    for (var i = 0; i < 50; i++) LayAndRemoveOn(road);
    var quietBefore = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < laid; i++) LayAndRemoveOn(road);
    Console.WriteLine($"the same without physics shapes (colliders off): {(GC.GetAllocatedBytesForCurrentThread() - quietBefore) / (double)laid:0.#} bytes allocated per chunk");
}
return 0;

static void LayAndRemoveOn(CChunkManager road)
{
    // Needs at least one loaded chunk, as both index expressions throw on an empty list. Laying
    // before removing keeps the list from running empty.
    road.LoadChunkAfter(road.loadedChunks[^1]);
    road.RemoveChunk(road.loadedChunks[0], false);
}

void LayAndRemove()
{
    // Track elements are off only for this round, so their cost stays out of the figure, and the
    // road then gets its own setting back.
    var saved = manager.m_canAddTrackElements;
    manager.m_canAddTrackElements = false;
    manager.LoadChunkAfter(manager.loadedChunks[^1]);
    manager.RemoveChunk(manager.loadedChunks[0], false);
    manager.m_canAddTrackElements = saved;
    warm = manager.GetTotalLoadedChunkList();
}

internal static class AllocationProbe
{
    /// <summary>
    /// Averages the bytes allocated on the calling thread over n runs, after 20 uncounted ones:
    /// 3200 bytes over 200 runs gives 16. The caller creates the delegate before the counter is
    /// read, so it is not included.
    /// </summary>
    public static double Measure(Action action, int n = 200)
    {
        for (var i = 0; i < 20; i++) action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < n; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
    }
}
