using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>A placed element's distance along the road, kept for level design; the game does not read it.</summary>
public sealed class CPlacementElement : Behaviour
{
    public float m_placedDistance;

    public float placedDistance => m_placedDistance;
}
