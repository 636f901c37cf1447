using System.Diagnostics;
using System.Text.Json;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;

namespace Tarmac.Game.Tooling;

/// <summary>What a headless autopilot ride measured.</summary>
public sealed record AutopilotReport
{
    public float SimulatedSeconds { get; init; }
    public double WallSeconds { get; init; }
    public double TimesFasterThanRealTime { get; init; }
    public float Distance { get; init; }
    public long Score { get; init; }
    public int Coins { get; init; }
    public int NearMisses { get; init; }
    public int Pickups { get; init; }
    public int Stumbles { get; init; }
    public int Crashes { get; init; }
    public float DistanceBetweenCrashes { get; init; }
    public int Rides { get; init; }
    public long Frames { get; init; }
    public long PhysicsSteps { get; init; }
    public double SimulationMsPerFrameMean { get; init; }
    public double SimulationMsPerFrameP99 { get; init; }

    /// <summary>Game time from which the steady figures below are taken: before it the runtime is still compiling the hot code (a few times slower).</summary>
    public float SteadyFromSeconds { get; init; }
    public double SimulationMsPerFrameMeanSteady { get; init; }
    public double SimulationMsPerFrameP99Steady { get; init; }
    public double TimesFasterThanRealTimeSteady { get; init; }
    public double BytesAllocatedPerFrameAfterWarmup { get; init; }
    public double FramesAllocatingNothingAfterWarmup { get; init; }
    /// <summary>As above, over the frames the bike rides through from start to end: not the crash, the time until the restart, nor the restart's frame.</summary>
    public double BytesAllocatedPerRidingFrameAfterWarmup { get; init; }
    public double RidingFramesAllocatingNothingAfterWarmup { get; init; }
    public int FallRecoveries { get; init; }
    public float TopSpeedReached { get; init; }

    /// <summary>A hash of the bike's position at every whole second, bit for bit: two runs of one seed must agree on it.</summary>
    public string TrajectoryHash { get; init; } = "";

    /// <summary>Garbage collections of each generation (0, 1, 2) during the ride after the warm-up.</summary>
    public IReadOnlyList<int> GarbageCollectionsAfterWarmup { get; init; } = [];

    /// <summary>The crashes by what caused them, as the save-me logic recorded them (a rocket's blast counts here though the trigger catcher never sees it).</summary>
    public IReadOnlyDictionary<string, int> CrashCauses { get; init; } = new Dictionary<string, int>();

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
}

/// <summary>
/// Rides the autopilot for a stretch of game time on the headless host and measures it: the
/// ride's own counts, and what the simulation costs per frame in time and in managed allocation.
/// Measurement code for soak runs, not part of the game's frame.
/// </summary>
public static class AutopilotRun
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Every crash that ended (or would have ended) a ride: the trigger catcher counts what the bike ran into, and a
    /// rocket's blast, which the trigger catcher never sees, is on the save-me logic's log.
    /// </summary>
    public static int CountCrashes(int triggerCatcherCrashes, CrashLog log) => Math.Max(log.Total, triggerCatcherCrashes + log[CrashCause.Rocket]);

    private static Dictionary<string, int> CausesOf(CrashLog log)
    {
        var causes = new Dictionary<string, int>();
        foreach (var cause in Enum.GetValues<CrashCause>()) causes[JsonNamingPolicy.CamelCase.ConvertName(cause.ToString())] = log[cause];
        return causes;
    }

    /// <summary>How long the runtime takes to finish compiling the ride's hot code, in game time at the usual speed.</summary>
    public const float CompileWarmupSeconds = 150f;

    public static AutopilotReport Run(HeadlessHost host, float seconds, float warmupSeconds = 20f)
    {
        var steadyFrom = Math.Min(CompileWarmupSeconds, seconds / 2f);
        var steadyIndex = -1;
        var steadyWall = 0.0;
        host.Context.MakeCurrent();
        var processor = GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
        var bike = GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef
            ?? throw new InvalidOperationException("the ride scene has no bike");
        var hub = ControlSystem.SharedInstance();
        var times = new List<double>(Math.Max(16, (int)(seconds * 70f)));
        long frames = 0;
        long warmFrames = 0;
        long warmBytes = 0;
        long silentFrames = 0;
        var distance = 0f;
        long score = 0;
        var coins = 0;
        var rides = 0;
        var recorded = false;
        var topSpeed = 0f;
        var stepsBefore = host.Loop.PhysicsSteps;
        var wall = Stopwatch.StartNew();
        var clock = new Stopwatch();
        var riding = new RidingFrames(bike.m_triggerCatcher ?? bike.GetComponent<TriggerCatcher>());
        var trajectory = new TrajectoryHash();
        var nextSample = 1f;
        int[]? collectionsAtWarmup = null;

        // A quit asked for from outside (a signal) ends the run early, with the report so far.
        while (Time.GameTime < seconds && !host.Context.Application.QuitRequested)
        {
            riding.BeforeFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Loop.Frame(FrameSeconds);
            clock.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (steadyIndex < 0 && Time.GameTime >= steadyFrom)
            {
                steadyIndex = times.Count + 1;
                steadyWall = wall.Elapsed.TotalSeconds;
            }
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (Time.GameTime >= nextSample)
            {
                trajectory.Add(bike.Transform.Position);
                nextSample += 1f;
            }
            if (Time.GameTime > warmupSeconds)
            {
                collectionsAtWarmup ??= [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
                warmFrames++;
                warmBytes += allocated;
                if (allocated == 0) silentFrames++;
                riding.AfterWarmFrame(allocated);
            }
            if (bike.m_currentSpeed > topSpeed) topSpeed = bike.m_currentSpeed;
            var over = processor is { m_IsInResult: true } or { m_IsInLevelComplete: true };
            if (over && !recorded)
            {
                recorded = true;
                rides++;
                distance += bike.m_distanceCovered;
                score += hub.getSessionScore();
                coins += hub.getSessionCoins();
            }
            else if (!over)
            {
                recorded = false;
            }
        }
        wall.Stop();
        if (!recorded)
        {
            rides++;
            distance += bike.m_distanceCovered;
            score += hub.getSessionScore();
            coins += hub.getSessionCoins();
        }
        var catcher = bike.m_triggerCatcher ?? bike.GetComponent<TriggerCatcher>();
        var log = CrashLog.Current;
        var crashes = CountCrashes(catcher?.Crashes ?? 0, log);
        var steadyFrames = steadyIndex < 0 ? 0 : times.Count - steadyIndex;
        var steady = steadyFrames > 0 ? times.GetRange(steadyIndex, steadyFrames) : [];
        var steadyMean = steady.Count > 0 ? steady.Average() : 0;
        steady.Sort();
        var steadySeconds = wall.Elapsed.TotalSeconds - steadyWall;
        times.Sort();
        return new AutopilotReport
        {
            SimulatedSeconds = Time.GameTime,
            WallSeconds = wall.Elapsed.TotalSeconds,
            TimesFasterThanRealTime = wall.Elapsed.TotalSeconds > 0 ? frames * FrameSeconds / wall.Elapsed.TotalSeconds : 0,
            Distance = distance,
            Score = score,
            Coins = coins,
            NearMisses = catcher?.NearMisses ?? 0,
            Pickups = catcher?.Pickups ?? 0,
            Stumbles = catcher?.Stumbles ?? 0,
            Crashes = crashes,
            DistanceBetweenCrashes = crashes > 0 ? distance / crashes : distance,
            Rides = rides,
            Frames = frames,
            PhysicsSteps = host.Loop.PhysicsSteps - stepsBefore,
            SimulationMsPerFrameMean = times.Count > 0 ? times.Average() : 0,
            SimulationMsPerFrameP99 = times.Count > 0 ? times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))] : 0,
            SteadyFromSeconds = steadyFrom,
            SimulationMsPerFrameMeanSteady = steadyMean,
            SimulationMsPerFrameP99Steady = steady.Count > 0 ? steady[Math.Min(steady.Count - 1, (int)(steady.Count * 0.99))] : 0,
            TimesFasterThanRealTimeSteady = steadyFrames > 0 && steadySeconds > 0 ? steadyFrames * FrameSeconds / steadySeconds : 0,
            BytesAllocatedPerFrameAfterWarmup = warmFrames > 0 ? warmBytes / (double)warmFrames : 0,
            FramesAllocatingNothingAfterWarmup = warmFrames > 0 ? silentFrames / (double)warmFrames : 0,
            BytesAllocatedPerRidingFrameAfterWarmup = riding.BytesPerFrame,
            RidingFramesAllocatingNothingAfterWarmup = riding.ShareAllocatingNothing,
            FallRecoveries = bike.FallRecoveries,
            TopSpeedReached = topSpeed,
            CrashCauses = CausesOf(log),
            TrajectoryHash = trajectory.ToString(),
            GarbageCollectionsAfterWarmup = collectionsAtWarmup is null ? [0, 0, 0] : [GC.CollectionCount(0) - collectionsAtWarmup[0], GC.CollectionCount(1) - collectionsAtWarmup[1], GC.CollectionCount(2) - collectionsAtWarmup[2]],
        };
    }
}

/// <summary>Counts the allocation of the frames that start and end with the bike riding, apart from the crash and the restart.</summary>
internal sealed class RidingFrames(TriggerCatcher? catcher)
{
    private bool _ridingBefore;
    private long _frames;
    private long _bytes;
    private long _silent;

    public double BytesPerFrame => _frames > 0 ? _bytes / (double)_frames : 0;

    public double ShareAllocatingNothing => _frames > 0 ? _silent / (double)_frames : 0;

    public void BeforeFrame() => _ridingBefore = Riding;

    public void AfterWarmFrame(long allocated)
    {
        if (!_ridingBefore || !Riding) return;
        _frames++;
        _bytes += allocated;
        if (allocated == 0) _silent++;
    }

    private bool Riding => catcher is not null && !catcher.IsPlayerCrashed();
}

/// <summary>FNV-1a over the exact bits of positions, so one changed bit anywhere in a ride changes the hash.</summary>
public sealed class TrajectoryHash
{
    private ulong _hash = 14695981039346656037UL;

    public int Samples { get; private set; }

    public void Add(System.Numerics.Vector3 position)
    {
        Mix(BitConverter.SingleToUInt32Bits(position.X));
        Mix(BitConverter.SingleToUInt32Bits(position.Y));
        Mix(BitConverter.SingleToUInt32Bits(position.Z));
        Samples++;
    }

    public override string ToString() => _hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private void Mix(uint bits)
    {
        for (var i = 0; i < 4; i++)
        {
            _hash ^= (bits >> (8 * i)) & 0xff;
            _hash *= 1099511628211UL;
        }
    }
}
