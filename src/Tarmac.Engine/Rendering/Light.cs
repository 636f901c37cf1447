/*
 * Lists a light in its context's registry while it is enabled; `RenderRegistry.Sun` is whichever
 * light holds slot 0, so removals can change it.
 */
namespace Tarmac.Engine;

public enum LightType
{
    Directional,
}

/// <summary>A directional light, the sun: it shines along its transform's forward.</summary>
public sealed class Light : Behaviour, IRegistered
{
    /// <summary>
    /// -1 means unlisted; `Add` skips an item whose slot is 0 or more, so a default of 0 would keep
    /// the light out.
    /// </summary>
    private int _slot = -1;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected sealed override void OnEnable() => GameObject.World.Context.Rendering.Lights.Add(this);

    protected sealed override void OnDisable() => GameObject.World.Context.Rendering.Lights.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // With the source's slot still set, `Add` would return early and the clone would never be
        // listed.
        _slot = -1;
    }
}
