namespace Tarmac.Game.Core;

/// <summary>
/// The lifetime record: the inherited distance and coins hold the lifetime distance and the
/// player's coin balance. A longest run of −100 means no ride has finished yet.
/// </summary>
public sealed class CumulativeScore : SessionScore
{
    public const float NoRideYet = -100f;

    private int m_sessionCount;
    private int m_maxCoinsInSingleRun;
    private float m_maxScoreInSingleRun;
    private float m_maxDistanceCoveredInSingleRun = NoRideYet;

    public CumulativeScore()
    {
    }

    public CumulativeScore(float distance, int coins, float score, int sessionCount, float maxDistance, int maxCoins, float maxScore)
        : base(distance, coins, score)
    {
        m_sessionCount = sessionCount;
        m_maxDistanceCoveredInSingleRun = maxDistance;
        m_maxCoinsInSingleRun = maxCoins;
        m_maxScoreInSingleRun = maxScore;
    }

    public int sessionCount
    {
        get => m_sessionCount;
        set => m_sessionCount = value;
    }

    public int maxCoinsInSingleRun
    {
        get => m_maxCoinsInSingleRun;
        set => m_maxCoinsInSingleRun = value;
    }

    public float maxScoreInSingleRun
    {
        get => m_maxScoreInSingleRun;
        set => m_maxScoreInSingleRun = value;
    }

    public float maxDistanceCoveredInSingleRun
    {
        get => m_maxDistanceCoveredInSingleRun;
        set => m_maxDistanceCoveredInSingleRun = value;
    }
}
