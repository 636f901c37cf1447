namespace Tarmac.Engine;

/// <summary>Everything enabled that the renderer draws, per engine context.</summary>
public sealed class RenderRegistry
{
    public ComponentRegistry<Camera> Cameras { get; } = new();

    public ComponentRegistry<MeshRenderer> MeshRenderers { get; } = new();

    public ComponentRegistry<TextMesh> TextMeshes { get; } = new();

    public ComponentRegistry<Light> Lights { get; } = new();

    public ComponentRegistry<ParticleEmitter> ParticleEmitters { get; } = new();

    public ComponentRegistry<TrailRenderer> TrailRenderers { get; } = new();

    public ComponentRegistry<BlobShadow> BlobShadows { get; } = new();

    public ComponentRegistry<Glint> Glints { get; } = new();

    /// <summary>The first enabled directional light, which the lit shader uses as the sun.</summary>
    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;
}
