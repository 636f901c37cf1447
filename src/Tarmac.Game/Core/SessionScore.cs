/*
 * Holds one ride's totals as plain values with no checks or links between them, so changing coins
 * or distance leaves the score alone until ScoringSystemHandler.scheduler works it out.
 */
namespace Tarmac.Game.Core;

/// <summary>The running figures of one ride: distance along the track, coins, score and near-miss bonus.</summary>
public class SessionScore
{
    protected float m_distanceCovered;
    protected int m_coinsCollected;
    protected float m_score;
    protected int m_bonus;

    public SessionScore()
    {
    }

    /// <summary>
    /// Bonus has no parameter and starts at 0.
    /// </summary>
    public SessionScore(float distance, int coins, float score)
    {
        m_distanceCovered = distance;
        m_coinsCollected = coins;
        m_score = score;
    }

    public float distanceCovered
    {
        get => m_distanceCovered;
        set => m_distanceCovered = value;
    }

    public int coinsCollected
    {
        get => m_coinsCollected;
        set => m_coinsCollected = value;
    }

    public float score
    {
        get => m_score;
        set => m_score = value;
    }

    public int bonus
    {
        get => m_bonus;
        set => m_bonus = value;
    }
}
