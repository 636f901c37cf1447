using System.Numerics;

namespace Tarmac.Engine;

/// <summary>Something attached to a game object. Behaviours add the lifecycle hooks.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");

    public Transform Transform => GameObject.Transform;

    public new string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GameObject.GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal bool IsAttached => _gameObject is not null;

    internal void MarkDestroyed() => _destroyed = true;

    internal virtual void OnAttachedInternal() { }

    /// <summary>Runs once the component's owner is being torn down, after every game hook.</summary>
    internal virtual void OnDestroyedInternal() { }

    /// <summary>A shallow copy for <see cref="EngineObject.Instantiate(GameObject, Vector3, Quaternion, Transform?)"/>; references are remapped by the caller.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal virtual void ResetAfterClone()
    {
        _destroyed = false;
        _gameObject = null;
    }
}
