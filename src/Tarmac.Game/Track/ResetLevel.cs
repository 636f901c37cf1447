using System.Reflection;
using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// The ride scene's restart: asks the audio manager, the chunk manager, the game controller, the
/// helicopter attack, the bike follower and the police patrol, in this order, to reset themselves.
/// The screen processor calls it when the player restarts from the result or pause screen.
/// </summary>
public sealed class ResetLevel : Behaviour
{
    public const string ResetMethodName = "ResetComponent";

    public Behaviour? m_audioManager;
    public CChunkManager? m_chunkManager;
    public Behaviour? m_gameController;
    public Behaviour? m_helicopterAttack;
    public Behaviour? m_bikeFollower;
    public Behaviour? m_policePatrol;

    public void Reset()
    {
        ResetOne(m_audioManager);
        if (m_chunkManager is not null && m_chunkManager.IsAlive) m_chunkManager.ResetComponent();
        ResetOne(m_gameController);
        ResetOne(m_helicopterAttack);
        ResetOne(m_bikeFollower);
        ResetOne(m_policePatrol);
    }

    // The other ride components live in other subsystems; each offers a parameterless ResetComponent.
    private static void ResetOne(Behaviour? component)
    {
        if (component is null || !component.IsAlive) return;
        var method = component.GetType().GetMethod(ResetMethodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            Debug.LogWarning($"ResetLevel : {component.GetType().Name} has no {ResetMethodName}");
            return;
        }
        method.Invoke(component, null);
    }
}
