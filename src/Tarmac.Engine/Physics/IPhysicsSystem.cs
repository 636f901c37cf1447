namespace Tarmac.Engine;

/// <summary>The physics side of the loop: stepped once per fixed step, told when a scene goes.</summary>
public interface IPhysicsSystem
{
    void Step(float deltaTime);

    void OnSceneUnloaded();
}
