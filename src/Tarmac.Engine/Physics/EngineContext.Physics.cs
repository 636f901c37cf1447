namespace Tarmac.Engine;

public sealed partial class EngineContext
{
    private PhysicsWorld? _physicsWorld;

    /// <summary>This context's physics world, made on first use and from then on stepped by the loop.</summary>
    public PhysicsWorld PhysicsWorld
    {
        get
        {
            if (_physicsWorld is null)
            {
                _physicsWorld = new PhysicsWorld(Clock);
                Physics ??= _physicsWorld;
            }
            return _physicsWorld;
        }
    }
}
