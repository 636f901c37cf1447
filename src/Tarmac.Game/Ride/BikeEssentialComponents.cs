/*
 * Gathers one bike's object, transform and components into a single record, so that listeners such
 * as BikeFollower need no lookups of their own. From fills the record from the bike's object, and
 * setActive and ResetComponent then act through the stored references.
 */
using Tarmac.Engine;
using Tarmac.Game.Powerups;

namespace Tarmac.Game.Ride;

/// <summary>The record of the loaded bike that <see cref="GameController"/> announces to everyone who follows it.</summary>
public sealed class BikeEssentialComponents
{
    public GameObject m_BikeObjectRef = null!;
    public Transform m_TransformRef = null!;
    public BikeController m_BikeControllerRef = null!;
    public TriggerCatcher m_TriggerCatcherRef = null!;
    public CrashSceneController m_CrashControllerRef = null!;
    public ChunkSensor m_ChunckSensorRef = null!;
    public SaveMe? m_SaveMeRef;

    /// <summary>
    /// SaveMe is the one reference declared optional. The ! on the other lookups checks nothing at
    /// run time, so a missing component surfaces later, for example when ResetComponent
    /// dereferences it.
    /// </summary>
    public static BikeEssentialComponents From(GameObject bike) => new()
    {
        m_BikeObjectRef = bike,
        m_TransformRef = bike.Transform,
        m_BikeControllerRef = bike.GetComponent<BikeController>()!,
        m_TriggerCatcherRef = bike.GetComponent<TriggerCatcher>()!,
        m_CrashControllerRef = bike.GetComponent<CrashSceneController>()!,
        m_ChunckSensorRef = bike.GetComponent<ChunkSensor>()!,
        m_SaveMeRef = bike.GetComponent<SaveMe>(),
    };

    public void setActive(bool active) => m_BikeObjectRef.SetActive(active);

    public void ResetComponent()
    {
        m_BikeControllerRef.defaultComponentProperties();
        m_TriggerCatcherRef.ResetComponent();
        m_CrashControllerRef.Enabled = true;
        m_CrashControllerRef.m_enableCrash = false;
    }
}
