/*
 * Numbers the camera's modes from zero, with -1 set apart as Invalid.
 */
namespace Tarmac.Game.Ride;

/// <summary>The ride camera's states.</summary>
public enum FollowerState
{
    Invalid = -1,
    Normal = 0,
    UsingNitro = 1,
    WheelingStunt = 2,
    JumpingStunt = 3,
    JumpingStuntToNormal = 4,
}
