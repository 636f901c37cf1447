namespace Tarmac.Engine;

/// <summary>A simulated body; its colliders and those of its children move with it.</summary>
public class Rigidbody : Component
{
}
