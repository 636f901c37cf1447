using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Track.Bench;

/// <summary>
/// Stands in for the bike in the soak: rides the middle lane at a fixed speed and does what the
/// bike's chunk sensor does at each chunk exit trigger (lay one chunk ahead, remove the one behind
/// 0.25 s later).
/// </summary>
public sealed class ProbeSensor : Behaviour
{
    public CChunkManager Manager = null!;
    public float Speed = 150f;
    public int ChunksExited;

    private CChunk? _lastChunk;
    private CChunk? _chunkToRemove;
    private bool _addChunk;
    private float _distance;

    public float Distance => _distance;

    protected override void Start() => _distance = 3f;

    protected override void FixedUpdate()
    {
        _distance += Speed * Time.DeltaTime;
        var first = Manager.GetChunkAtIndex(0);
        if (first is null) return;
        var point = first.GetPointAtDistance(_distance, CChunk.eLaneType.eLaneMiddle);
        if (point != Vector3.Zero) Transform.Position = point + Vector3.UnitY * 0.62f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(ChunkBuilder.tChunkExitTrigger)) return;
        var chunk = other.Transform.Root.GameObject.GetComponent<CChunk>();
        if (chunk is null || chunk == _lastChunk) return;
        _lastChunk = chunk;
        _addChunk = true;
        ChunksExited++;
    }

    protected override void LateUpdate()
    {
        if (!_addChunk) return;
        _addChunk = false;
        Manager.LoadChunks(1, true);
        if (_lastChunk?.prevChunk is null) return;
        _chunkToRemove = _lastChunk.prevChunk;
        Invoke(nameof(RemoveChunkBehind), 0.25f);
    }

    private void RemoveChunkBehind()
    {
        Manager.RemoveChunk(_chunkToRemove, true);
        _chunkToRemove = null;
    }
}
