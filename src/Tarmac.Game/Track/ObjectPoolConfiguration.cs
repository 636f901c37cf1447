using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>Placed in a scene to have a template's pool filled before the first request.</summary>
public sealed class ObjectPoolConfiguration : Behaviour
{
    public GameObject? template;
    public int defaultSize;
    private List<GameObject> objectList = new();

    protected override void Awake()
    {
        if (template is null || defaultSize <= 0) return;
        objectList = new List<GameObject>(defaultSize);
        for (var i = 0; i < defaultSize; i++) objectList.Add(ObjectPoolManager.CreatePooled(template));
        foreach (var copy in objectList) ObjectPoolManager.DestroyPooled(copy);
        objectList.Clear();
    }
}
