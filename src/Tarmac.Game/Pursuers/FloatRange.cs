using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>A pair of tuning values, low and high, from which a uniform value is drawn.</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly float Random() => GameRandom.Range(Min, Max);
}
