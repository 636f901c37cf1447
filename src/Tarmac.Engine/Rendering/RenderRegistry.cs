namespace Tarmac.Engine;

/// <summary>
/// Everything enabled that the renderer draws, per engine context. Each list starts with room for
/// about four times what a 10-minute seeded ride enables at once (256 mesh renderers, 64 text
/// meshes, shadows and glints), so none grows in the middle of a ride.
/// </summary>
public sealed class RenderRegistry
{
    public ComponentRegistry<Camera> Cameras { get; } = new(16);

    public ComponentRegistry<MeshRenderer> MeshRenderers { get; } = new(1024);

    public ComponentRegistry<TextMesh> TextMeshes { get; } = new(256);

    public ComponentRegistry<Light> Lights { get; } = new(64);

    public ComponentRegistry<ParticleEmitter> ParticleEmitters { get; } = new(64);

    public ComponentRegistry<TrailRenderer> TrailRenderers { get; } = new(64);

    public ComponentRegistry<BlobShadow> BlobShadows { get; } = new(256);

    public ComponentRegistry<Glint> Glints { get; } = new(256);

    /// <summary>The first enabled directional light, which the lit shader uses as the sun.</summary>
    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;
}
