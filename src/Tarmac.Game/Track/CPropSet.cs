using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>The scenery laid with a chunk: buildings, lights, signs and trees beside the road.</summary>
public sealed class CPropSet : Behaviour
{
    public string m_propSetId = string.Empty;
    public string m_chunkId = string.Empty;

    public string propSetId => m_propSetId;

    public string chunkId => m_chunkId;

    protected override void Awake()
    {
        if (m_propSetId.Length == 0) m_propSetId = GameObject.Name;
    }

    public void Reset()
    {
        Transform.SetParent(null, worldPositionStays: true);
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }
}
