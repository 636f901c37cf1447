namespace Tarmac.Engine;

/// <summary>
/// One context's 32 layers: their names and which pairs collide. The engine names only its
/// built-in layers (<see cref="Layers"/>) and lets every layer collide with every other; a game
/// registers its own names and rules once at start-up with <see cref="Configure"/>, and each
/// context made after that starts from them. A context's physics world reads this table, so a
/// change here (<c>Physics.IgnoreLayerCollision</c>) holds for that context only.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;

    private static readonly object s_lock = new();
    private static Action<LayerTable>? s_setup;

    private readonly string[] _names = new string[Count];
    private readonly uint[] _collisionMasks = new uint[Count];

    public LayerTable()
    {
        Array.Fill(_names, string.Empty);
        Array.Fill(_collisionMasks, uint.MaxValue);
        _names[Layers.Default] = "Default";
        _names[Layers.TransparentFX] = "TransparentFX";
        _names[Layers.IgnoreRaycast] = "Ignore Raycast";
        _names[Layers.Water] = "Water";
        _names[Layers.UI] = "UI";
    }

    /// <summary>
    /// Adds a step every context made from now on runs on its table: where a game names its layers
    /// and sets its collision rules. Registering the same step twice runs it once.
    /// </summary>
    public static void Configure(Action<LayerTable> setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        lock (s_lock)
        {
            if (s_setup?.GetInvocationList().Contains(setup) == true) return;
            s_setup += setup;
        }
    }

    internal static LayerTable CreateConfigured()
    {
        var table = new LayerTable();
        Action<LayerTable>? setup;
        lock (s_lock) setup = s_setup;
        setup?.Invoke(table);
        return table;
    }

    /// <summary>Names layer <paramref name="layer"/>; a name already on another layer moves.</summary>
    public void Name(int layer, string name)
    {
        Check(layer);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var old = Array.IndexOf(_names, name);
        if (old >= 0) _names[old] = string.Empty;
        _names[layer] = name;
    }

    /// <summary>The layer number of <paramref name="name"/>, or -1 for a name no layer has.</summary>
    public int NameToLayer(string? name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(_names, name);

    /// <summary>The name of <paramref name="layer"/>; empty for an unnamed or invalid layer.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : string.Empty;

    public void IgnoreCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= Count || (uint)layer2 >= Count) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            _collisionMasks[layer1] &= ~(1u << layer2);
            _collisionMasks[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collisionMasks[layer1] |= 1u << layer2;
            _collisionMasks[layer2] |= 1u << layer1;
        }
    }

    public bool IsCollisionIgnored(int layer1, int layer2) =>
        (uint)layer1 < Count && (uint)layer2 < Count && (_collisionMasks[layer1] & (1u << layer2)) == 0;

    /// <summary>The layers that <paramref name="layer"/> touches, as a mask.</summary>
    public int CollisionMask(int layer) => (uint)layer < Count ? (int)_collisionMasks[layer] : 0;

    internal bool Collide(int a, int b) => (_collisionMasks[a] & (1u << b)) != 0;

    private static void Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }
}
