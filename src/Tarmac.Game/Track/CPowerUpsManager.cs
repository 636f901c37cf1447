using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Track;

/// <summary>
/// Puts power-up pickups on the road: at most one per chunk, at the chunk's power-up marker,
/// and never two within the spawn interval. Initialised by the chunk manager. On the daily road
/// the interval is counted in chunks rather than seconds, so the pickups lie in the same places
/// however fast each player rides.
/// </summary>
public sealed class CPowerUpsManager : Behaviour
{
    public int m_maxPowerupCopies = 2;
    public List<GameObject> m_powerupTemplates = new();
    public float m_timeDelaySinceLastSpawn = 30f;

    /// <summary>The daily road's spacing: the chunks a bike near its usual speed covers in the spawn interval.</summary>
    public const float DailyMetresPerSecond = 50f;

    /// <summary>Every chunk of the catalogue is this long on its middle lane.</summary>
    public const float DailyChunkMetres = 120f;

    private float m_initSwapnDelay;
    private float m_triggerTime;
    private int m_totalPowerUps;
    private int m_lastSpawnChunk;
    private Dictionary<CPowerUp.ePowerUpType, GameObject> m_powerupsDict = null!;

    public float triggerTime => m_triggerTime;

    public int totalPowerUps => m_totalPowerUps;

    public void Init()
    {
        m_powerupsDict = new Dictionary<CPowerUp.ePowerUpType, GameObject>();
        m_totalPowerUps = 0;
        foreach (var template in m_powerupTemplates)
        {
            if (template is null) continue;
            var powerUp = template.GetComponent<CPowerUp>();
            if (powerUp is null)
            {
                Debug.LogWarning($"CPowerUpsManager : {template.Name} 'CPowerUp' Script not attached");
                continue;
            }
            switch (powerUp.m_powerUpType)
            {
                case CPowerUp.ePowerUpType.ePowerUp_UnKnown:
                    Debug.LogWarning($"CPowerUpsManager : {template.Name} Unknown powerupType");
                    continue;
                case CPowerUp.ePowerUpType.ePowerUp_RuvoNitro:
                    continue;
            }
            if (m_powerupsDict.ContainsKey(powerUp.m_powerUpType)) continue;
            m_powerupsDict[powerUp.m_powerUpType] = template;
            ObjectPoolManager.WarmUp(template, m_maxPowerupCopies);
            m_totalPowerUps++;
        }
        m_initSwapnDelay = m_timeDelaySinceLastSpawn;
        m_triggerTime = m_timeDelaySinceLastSpawn;
    }

    protected override void Update()
    {
        if (m_triggerTime > 0f) m_triggerTime -= Time.DeltaTime;
    }

    /// <summary>Offers a newly laid chunk a pickup; it gets one when the interval has passed and it has a marker.</summary>
    public void SpawnPowerUp(CChunk chunk)
    {
        if (m_totalPowerUps <= 0) return;
        var daily = RideMode.Current.IsDaily;
        if (daily ? chunk.m_chunkRunningIndex - m_lastSpawnChunk < DailyChunkInterval() : m_triggerTime > 0f) return;
        var type = (CPowerUp.ePowerUpType)RoadDraws.Current.Range(0, m_totalPowerUps - 1);
        var marker = chunk.GetPowerupMarker();
        if (marker is null) return;
        var at = marker.Position;
        var powerUp = GetPowerUp(type, new Vector3(at.X, 1f, at.Z), marker.Rotation);
        // Without a template for the drawn type nothing is placed and the next chunk tries again.
        if (powerUp is null) return;
        chunk.AddPowerUp(powerUp);
        m_triggerTime = m_timeDelaySinceLastSpawn;
        m_lastSpawnChunk = chunk.m_chunkRunningIndex;
    }

    public CPowerUp? GetPowerUp(CPowerUp.ePowerUpType type, Vector3 position, Quaternion rotation)
    {
        if (m_powerupsDict is null || !m_powerupsDict.TryGetValue(type, out var template))
        {
            Debug.LogError("GetPowerUp Error! Could not find powerup type " + type);
            return null;
        }
        var copy = ObjectPoolManager.CreatePooled(template, position, rotation);
        var powerUp = copy.GetComponent<CPowerUp>();
        if (powerUp is null)
        {
            Debug.LogError("GetPowerUp Error! Could not find CPowerup script for " + type);
            ObjectPoolManager.DestroyPooled(copy);
        }
        return powerUp;
    }

    public void Reset()
    {
        m_triggerTime = m_initSwapnDelay;
        m_lastSpawnChunk = 0;
    }

    private int DailyChunkInterval() => Math.Max(1, (int)MathF.Ceiling(m_initSwapnDelay * DailyMetresPerSecond / DailyChunkMetres));
}
