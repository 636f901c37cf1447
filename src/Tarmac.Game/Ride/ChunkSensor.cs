using Tarmac.Engine;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Track;

namespace Tarmac.Game.Ride;

/// <summary>
/// Follows which chunk the bike is on from the chunk and tunnel trigger volumes it crosses; on
/// leaving a chunk it has the chunk manager lay the next one ahead and take the old one away behind.
/// </summary>
public class ChunkSensor : Behaviour
{
    [NotCopied] public CChunk? m_currentChunk;
    [NotCopied] public CChunk? m_lastChunk;
    [NotCopied] public BikeController? m_bikeController;
    [NotCopied] public HelicopterAttack? m_helicopterAttack;
    public bool addaChunk;
    [NotCopied] public CChunk? m_chunkToRemove;

    /// <summary>Raised when the bike enters a new chunk.</summary>
    public static event Action? OnChunkEnter
    {
        add => Events.Enter += value;
        remove => Events.Enter -= value;
    }

    /// <summary>Raised when the bike leaves a chunk (nitro and head start end here).</summary>
    public static event Action? OnChunkExit
    {
        add => Events.Exit += value;
        remove => Events.Exit -= value;
    }

    private static ChunkEvents Events => EngineContext.Current.Shared.Get(() => new ChunkEvents());

    /// <summary>Chunks entered since the ride began (for the autopilot's report).</summary>
    public int ChunksEntered { get; private set; }

    protected override void Start()
    {
        m_bikeController = GetComponent<BikeController>();
        m_helicopterAttack = GameObject.Find("HelicopterAttack")?.GetComponent<HelicopterAttack>();
        if (m_currentChunk is null) Init();
    }

    public void Init()
    {
        var manager = CChunkManager.Instance;
        m_currentChunk = manager?.GetChunkAtIndex(0);
        m_lastChunk = null;
        addaChunk = false;
        // A chunk of the last ride still waiting to be taken away behind the bike is gone with that
        // road; taken away now, it would be one of the new road's chunks.
        CancelInvoke(nameof(RemoveChunkBehind));
        m_chunkToRemove = null;
        m_currentChunk?.ActivateChunkElements();
    }

    protected override void OnTriggerEnter(Collider other) => TriggerEntered(other);

    internal void TriggerEntered(Collider other)
    {
        var tag = other.GameObject.Tag;
        switch (tag)
        {
            case Tags.tChunkExitTrigger:
            {
                var chunk = ChunkOf(other);
                if (chunk is null || chunk == m_lastChunk) return;
                m_lastChunk = chunk;
                addaChunk = true;
                Events.Exit?.Invoke();
                break;
            }
            case Tags.tChunkEnterTrigger:
            {
                var chunk = ChunkOf(other);
                if (chunk is null || chunk == m_currentChunk) return;
                if (chunk.m_chunkRunningIndex % 2 == 1 && chunk.nextChunk is not null) chunk.nextChunk.ActivateChunkElements();
                m_currentChunk = chunk;
                ChunksEntered++;
                Events.Enter?.Invoke();
                m_helicopterAttack?.TriggerHeli();
                break;
            }
            case Tags.tTunnelEnterTrigger:
                if (m_bikeController is not null) m_bikeController.m_isInTunnel = true;
                break;
            case Tags.tTunnelExitTrigger:
                if (m_bikeController is not null) m_bikeController.m_isInTunnel = false;
                break;
        }
    }

    private static CChunk? ChunkOf(Collider trigger)
    {
        var t = trigger.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.GameObject.GetComponent<CChunk>();
    }

    protected override void LateUpdate()
    {
        if (!addaChunk) return;
        var manager = CChunkManager.Instance;
        manager?.LoadChunks(1, true);
        var previous = m_lastChunk?.prevChunk;
        if (previous is not null && manager is not null)
        {
            m_chunkToRemove = previous;
            Invoke(nameof(RemoveChunkBehind), 0.25f);
        }
        addaChunk = false;
    }

    private void RemoveChunkBehind()
    {
        var chunk = m_chunkToRemove;
        m_chunkToRemove = null;
        if (chunk is not null && chunk.IsAlive) CChunkManager.Instance?.RemoveChunk(chunk, true);
    }

    private sealed class ChunkEvents
    {
        public Action? Enter;
        public Action? Exit;
    }
}
