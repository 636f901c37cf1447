using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>The rider animator's parameter identifiers, looked up once; lives on the scene's game controller object.</summary>
public sealed class HashIDs : Behaviour
{
    public int directionFloat = Animator.StringToHash("direction");
    public int speedFloat = Animator.StringToHash("speed");
    public int isChangingGearBool = Animator.StringToHash("isChangingGear");
    public int turnBackBool = Animator.StringToHash("turnBack");
    public int isJumpingBool = Animator.StringToHash("isJumping");
    public int gearChangeState = Animator.StringToHash("GearChangeLayer.GearChange");
}
