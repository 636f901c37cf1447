using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// The ride's materials by path ("Costumes/Materials/TavikRed"), the counterpart of the engine's
/// templates for things that are not objects. Content registers builders; the game controller
/// loads them. One per running game.
/// </summary>
public sealed class RideLibrary
{
    private readonly Dictionary<string, Func<Material>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _built = new(StringComparer.Ordinal);

    public static RideLibrary Shared => EngineContext.Current.Shared.Get(() => new RideLibrary());

    public void RegisterMaterial(string path, Func<Material> build) => _builders[path] = build;

    public Material? LoadMaterial(string path)
    {
        if (_built.TryGetValue(path, out var material)) return material;
        if (!_builders.TryGetValue(path, out var build)) return null;
        material = build();
        _built[path] = material;
        return material;
    }
}
