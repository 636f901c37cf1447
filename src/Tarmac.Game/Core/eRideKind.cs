namespace Tarmac.Game.Core;

/// <summary>Which road a ride is on: the endless random one, or the day's road that every player shares.</summary>
public enum eRideKind
{
    Normal = 0,
    Daily = 1,
}
