using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// Idle copies of one template, handed out oldest first. Made by <see cref="ObjectPoolManager"/>
/// on the first request for a template; it never shrinks and never refuses.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    // Created in Awake: a queue set in a field initialiser would be shared by copies of the pool object.
    private Queue<GameObject> pool = null!;
    private GameObject? _template;

    public GameObject? Template
    {
        get => _template;
        internal set => _template = value;
    }

    /// <summary>Idle copies waiting in the queue.</summary>
    public int Count => pool?.Count ?? 0;

    protected override void Awake()
    {
        pool ??= new Queue<GameObject>();
    }

    public GameObject Instanciate(Vector3 position, Quaternion rotation)
    {
        pool ??= new Queue<GameObject>();
        while (pool.Count > 0)
        {
            var copy = pool.Dequeue();
            // A copy destroyed behind the pool's back (a scene object removed by hand) is skipped.
            if (!copy.IsAlive) continue;
            copy.Transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
            return copy;
        }
        return EngineObject.Instantiate(_template!, position, rotation);
    }

    public void Recycle(GameObject copy)
    {
        pool ??= new Queue<GameObject>();
        copy.SetActive(false);
        pool.Enqueue(copy);
    }
}
