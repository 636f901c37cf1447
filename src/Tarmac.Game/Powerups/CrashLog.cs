using Tarmac.Engine;

namespace Tarmac.Game.Powerups;

/// <summary>What ended a ride (or would have, but for a rescue).</summary>
public enum CrashCause
{
    Traffic = 0,
    Obstacle = 1,
    Stumble = 2,
    Rocket = 3,
    Bomb = 4,
    HeadOn = 5,
    Other = 6,
}

/// <summary>
/// Counts the crashes of this game by cause, for soak runs and play-testing: the save-me logic
/// records every crash it is asked about. One per game context.
/// </summary>
public sealed class CrashLog
{
    public const string BombBlastName = "BombBlast";

    private readonly int[] _counts = new int[Enum.GetValues<CrashCause>().Length];

    public static CrashLog Current => EngineContext.Current.Shared.Get(() => new CrashLog());

    public int Total { get; private set; }

    public int this[CrashCause cause] => _counts[(int)cause];

    public void Record(CrashCause cause)
    {
        _counts[(int)cause]++;
        Total++;
    }

    /// <summary>The cause of a crash into <paramref name="hit"/>; <paramref name="faceFirst"/> when the bike's head-on probe saw it square ahead.</summary>
    public static CrashCause Classify(GameObject? hit, bool faceFirst)
    {
        if (hit is null) return faceFirst ? CrashCause.HeadOn : CrashCause.Other;
        if (hit.Name == BombBlastName || hit.CompareTag("Bomb")) return CrashCause.Bomb;
        if (hit.CompareTag("Stumble")) return CrashCause.Stumble;
        if (faceFirst) return CrashCause.HeadOn;
        return hit.Tag switch
        {
            "AICar" or "PoliceCar" => CrashCause.Traffic,
            "Finish" or "Pole" => CrashCause.Obstacle,
            // Walls and other road geometry reach a crash only through the bike's head-on probe.
            _ => CrashCause.HeadOn,
        };
    }

    public override string ToString() =>
        string.Join(", ", Enum.GetValues<CrashCause>().Select(c => $"{c}={_counts[(int)c]}"));
}
