namespace Tarmac.Game.Ride;

/// <summary>Where the engine note takes its speed from: the bike, or an invented cycle near top speed.</summary>
public enum GearSoundSystem
{
    m_SpeedBased = 0,
    m_Fake = 1,
}
