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
                ObjectDisposedException.ThrowIf(IsDisposed, this);
                _physicsWorld = new PhysicsWorld(Clock, Layers);
                Physics ??= _physicsWorld;
            }
            return _physicsWorld;
        }
    }

    /// <summary>Frees the physics world's memory on the calling thread; <see cref="Dispose"/> calls it.</summary>
    private void ReleasePhysics()
    {
        if (_physicsWorld is null) return;
        if (ReferenceEquals(Physics, _physicsWorld)) Physics = null;
        _physicsWorld.Dispose();
        _physicsWorld = null;
    }
}
