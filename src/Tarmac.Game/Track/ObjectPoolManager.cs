using System.Collections;
using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// The one pool manager of the scene: hands out copies of templates and takes them back, so the
/// ride reuses its chunks, scenery, track element sets, pickups and the helicopter instead of
/// creating and destroying them. Found in the scene or created on demand; gone with its scene.
/// </summary>
public sealed class ObjectPoolManager : Behaviour
{
    public const string ObjectName = "ObjectPoolManager";

    private Dictionary<GameObject, ObjectPool> _templateToPool = null!;
    private Dictionary<GameObject, ObjectPool> _instanceToPool = null!;

    /// <summary>The current manager: the stored one while it lives, else one found in the scene, else a new one.</summary>
    public static ObjectPoolManager Instance
    {
        get
        {
            var shared = EngineContext.Current.Shared;
            var stored = shared.Peek<ObjectPoolManager>();
            if (stored is not null) return stored;
            var found = GameObject.FindObjectOfType<ObjectPoolManager>(includeInactive: true);
            if (found is null)
            {
                var go = new GameObject(ObjectName);
                found = go.AddComponent<ObjectPoolManager>();
            }
            found.EnsureMaps();
            shared.Set(found);
            return found;
        }
    }

    protected override void Awake() => EnsureMaps();

    protected override void OnApplicationQuit() => EngineContext.Current.Shared.Set<ObjectPoolManager>(null);

    protected override void OnDestroy()
    {
        if (EngineContext.Current.Shared.Peek<ObjectPoolManager>() == this) EngineContext.Current.Shared.Set<ObjectPoolManager>(null);
    }

    private void EnsureMaps()
    {
        _templateToPool ??= new Dictionary<GameObject, ObjectPool>(ReferenceEqualityComparer.Instance);
        _instanceToPool ??= new Dictionary<GameObject, ObjectPool>(ReferenceEqualityComparer.Instance);
    }

    public static GameObject CreatePooled(GameObject template) => Instance.InternalCreate(template, Vector3.Zero, Quaternion.Identity);

    public static GameObject CreatePooled(GameObject template, Vector3 position, Quaternion rotation) => Instance.InternalCreate(template, position, rotation);

    public static void DestroyPooled(GameObject copy) => Instance.InternalDestroy(copy);

    public static void DestroyPooled(GameObject copy, float delay)
    {
        var manager = Instance;
        manager.StartCoroutine(manager.DestroyAfter(copy, delay));
    }

    /// <summary>The pool a template's copies come from, or null before its first request.</summary>
    public ObjectPool? PoolOf(GameObject template) => _templateToPool.GetValueOrDefault(template);

    private GameObject InternalCreate(GameObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_templateToPool.TryGetValue(template, out var pool)) pool = CreatePool(template);
        var copy = pool.Instanciate(position, rotation);
        _instanceToPool[copy] = pool;
        return copy;
    }

    private ObjectPool CreatePool(GameObject template)
    {
        var go = new GameObject(template.Name + " Pool");
        var pool = go.AddComponent<ObjectPool>();
        pool.Template = template;
        go.Transform.SetParent(Transform, worldPositionStays: false);
        _templateToPool[template] = pool;
        return pool;
    }

    private void InternalDestroy(GameObject copy)
    {
        if (_instanceToPool.TryGetValue(copy, out var pool))
        {
            pool.Recycle(copy);
            return;
        }
        Debug.LogWarning("Destroying non-pooled object " + copy.Name);
        EngineObject.Destroy(copy);
    }

    private IEnumerator DestroyAfter(GameObject copy, float delay)
    {
        yield return new WaitForSeconds(delay);
        InternalDestroy(copy);
    }

    /// <summary>Hands out <paramref name="count"/> copies and takes them all back, first to last, so they wait idle.</summary>
    public static void WarmUp(GameObject template, int count, Action<GameObject>? prepare = null)
    {
        if (count <= 0) return;
        var list = new List<GameObject>(count);
        for (var i = 0; i < count; i++) list.Add(CreatePooled(template));
        if (prepare is not null) foreach (var copy in list) prepare(copy);
        foreach (var copy in list) DestroyPooled(copy);
    }
}
