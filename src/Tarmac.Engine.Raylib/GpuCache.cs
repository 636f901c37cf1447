using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Engine meshes and textures uploaded to the graphics card, keyed by the engine object and
/// uploaded again when its version changes. Entries not drawn for a while are released, so
/// meshes made and dropped by game code do not pile up on the card.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    // raylib indexes with 16 bits.
    private const int MaxVerticesPerPart = 65535;
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evictMeshes = new();
    private readonly List<Texture2D> _evictTextures = new();
    private int _frame;

    public RL.Texture2D WhiteTexture { get; } = new() { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    public int MeshCount => _meshes.Count;

    /// <summary>Meshes uploaded so far, again after a change or a release included.</summary>
    public int MeshUploads { get; private set; }

    /// <summary>Of <see cref="MeshUploads"/>, those of a mesh the card did not hold at all (not a changed one sent again).</summary>
    public int NewMeshUploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % EvictAfterFrames != 0) return;
        foreach (var (mesh, gpu) in _meshes)
        {
            if (!gpu.Kept && _frame - gpu.LastUsed > EvictAfterFrames) _evictMeshes.Add(mesh);
        }
        foreach (var mesh in _evictMeshes)
        {
            _meshes[mesh].Release();
            _meshes.Remove(mesh);
        }
        _evictMeshes.Clear();
        foreach (var (texture, gpu) in _textures)
        {
            if (!gpu.Kept && _frame - gpu.LastUsed > EvictAfterFrames) _evictTextures.Add(texture);
        }
        foreach (var texture in _evictTextures)
        {
            RL.Raylib.UnloadTexture(_textures[texture].Texture);
            _textures.Remove(texture);
        }
        _evictTextures.Clear();
    }

    /// <summary>
    /// Forgets which entries were kept for the last loaded scene: what that scene alone drew is
    /// released again once it goes unused.
    /// </summary>
    public void ReleaseKept()
    {
        foreach (var gpu in _meshes.Values) gpu.Kept = false;
        foreach (var gpu in _textures.Values) gpu.Kept = false;
    }

    /// <summary>
    /// Uploads <paramref name="mesh"/> now and keeps it however long it goes undrawn: the scene's
    /// pooled pieces come back after minutes, and uploading them again then would stall that frame.
    /// </summary>
    public void Keep(Mesh mesh)
    {
        Get(mesh);
        if (_meshes.TryGetValue(mesh, out var gpu)) gpu.Kept = true;
    }

    /// <inheritdoc cref="Keep(Mesh)"/>
    public void Keep(Texture2D texture)
    {
        Get(texture);
        if (_textures.TryGetValue(texture, out var gpu)) gpu.Kept = true;
    }

    /// <summary>The uploaded parts of <paramref name="mesh"/>, or null when it has nothing to draw.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.LastUsed = _frame;
                return gpu.Parts.Length == 0 ? null : gpu;
            }
            gpu.Release();
        }
        var kept = gpu?.Kept ?? false;
        if (gpu is null) NewMeshUploads++;
        gpu = Upload(mesh);
        MeshUploads++;
        gpu.LastUsed = _frame;
        gpu.Kept = kept;
        _meshes[mesh] = gpu;
        return gpu.Parts.Length == 0 ? null : gpu;
    }

    public RL.Texture2D Get(Texture2D? texture)
    {
        if (texture is null) return WhiteTexture;
        if (_textures.TryGetValue(texture, out var gpu))
        {
            gpu.LastUsed = _frame;
            if (gpu.Version != texture.Version)
            {
                fixed (Color32* pixels = texture.Pixels) RL.Raylib.UpdateTexture(gpu.Texture, pixels);
                gpu.Version = texture.Version;
                ApplySampling(gpu.Texture, texture);
            }
            return gpu.Texture;
        }
        RL.Texture2D uploaded;
        fixed (Color32* pixels = texture.Pixels)
        {
            var image = new RL.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            uploaded = RL.Raylib.LoadTextureFromImage(image);
        }
        // Fine detail seen from afar (lettering on a sign) shimmers without its smaller copies.
        if (texture.FilterMode == FilterMode.Trilinear) RL.Raylib.GenTextureMipmaps(ref uploaded);
        ApplySampling(uploaded, texture);
        _textures[texture] = new GpuTexture(uploaded) { Version = texture.Version, LastUsed = _frame };
        return uploaded;
    }

    private static void ApplySampling(RL.Texture2D gpu, Texture2D texture)
    {
        var filter = texture.FilterMode switch
        {
            FilterMode.Point => RL.TextureFilter.Point,
            // Only with the smaller copies made: sampling missing ones draws black.
            FilterMode.Trilinear when gpu.Mipmaps > 1 => RL.TextureFilter.Trilinear,
            _ => RL.TextureFilter.Bilinear,
        };
        RL.Raylib.SetTextureFilter(gpu, filter);
        RL.Raylib.SetTextureWrap(gpu, texture.WrapMode == TextureWrapMode.Clamp ? RL.TextureWrap.Clamp : RL.TextureWrap.Repeat);
    }

    private static GpuMesh Upload(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var gpu = new GpuMesh { Version = mesh.Version };
        var triangleCount = triangles.Length / 3;
        if (vertices.Length == 0 || triangleCount == 0)
        {
            gpu.Parts = [];
            return gpu;
        }
        for (var i = 0; i < triangleCount * 3; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
            {
                Debug.LogWarning($"Renderer : mesh '{mesh.Name}' has a triangle index {triangles[i]} past its {vertices.Length} vertices; not drawn");
                gpu.Parts = [];
                return gpu;
            }
        }
        if (vertices.Length <= MaxVerticesPerPart)
        {
            gpu.Parts = [UploadPart(mesh, triangles.AsSpan(0, triangleCount * 3), indexed: true)];
            return gpu;
        }
        // Too many vertices for 16-bit indices: unshare vertices and cut into parts.
        const int trianglesPerPart = MaxVerticesPerPart / 3;
        var parts = new List<RL.Mesh>();
        for (var first = 0; first < triangleCount; first += trianglesPerPart)
        {
            var count = Math.Min(trianglesPerPart, triangleCount - first);
            parts.Add(UploadPart(mesh, triangles.AsSpan(first * 3, count * 3), indexed: false));
        }
        gpu.Parts = parts.ToArray();
        return gpu;
    }

    private static RL.Mesh UploadPart(Mesh mesh, ReadOnlySpan<int> triangles, bool indexed)
    {
        var source = mesh.Vertices;
        var normals = mesh.Normals.Length == source.Length ? mesh.Normals : null;
        var colors = mesh.Colors.Length == source.Length ? mesh.Colors : null;
        var uv = mesh.Uv.Length == source.Length ? mesh.Uv : null;
        var vertexCount = indexed ? source.Length : triangles.Length;
        var part = new RL.Mesh { VertexCount = vertexCount, TriangleCount = triangles.Length / 3 };
        part.Vertices = (float*)RL.Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        part.Normals = (float*)RL.Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        part.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        part.Colors = (byte*)RL.Raylib.MemAlloc((uint)(vertexCount * 4));
        for (var i = 0; i < vertexCount; i++)
        {
            var s = indexed ? i : triangles[i];
            var p = source[s];
            part.Vertices[i * 3] = p.X;
            part.Vertices[i * 3 + 1] = p.Y;
            part.Vertices[i * 3 + 2] = p.Z;
            var n = normals is null ? Vector3.UnitY : normals[s];
            part.Normals[i * 3] = n.X;
            part.Normals[i * 3 + 1] = n.Y;
            part.Normals[i * 3 + 2] = n.Z;
            var t = uv is null ? Vector2.Zero : uv[s];
            part.TexCoords[i * 2] = t.X;
            part.TexCoords[i * 2 + 1] = t.Y;
            Color32 c = colors is null ? new Color32(255, 255, 255) : colors[s];
            part.Colors[i * 4] = c.R;
            part.Colors[i * 4 + 1] = c.G;
            part.Colors[i * 4 + 2] = c.B;
            part.Colors[i * 4 + 3] = c.A;
        }
        part.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            // Our front faces wind clockwise on screen; OpenGL's wind anticlockwise, so swap two corners.
            part.Indices[i] = (ushort)(indexed ? triangles[i] : i);
            part.Indices[i + 1] = (ushort)(indexed ? triangles[i + 2] : i + 2);
            part.Indices[i + 2] = (ushort)(indexed ? triangles[i + 1] : i + 1);
        }
        RL.Raylib.UploadMesh(ref part, false);
        return part;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Release();
        _meshes.Clear();
        foreach (var gpu in _textures.Values) RL.Raylib.UnloadTexture(gpu.Texture);
        _textures.Clear();
    }
}

internal sealed class GpuMesh
{
    public RL.Mesh[] Parts = [];
    public int Version;
    public int LastUsed;
    public bool Kept;

    public void Release()
    {
        foreach (var part in Parts) RL.Raylib.UnloadMesh(part);
        Parts = [];
    }
}

internal sealed class GpuTexture
{
    public GpuTexture(RL.Texture2D texture) => Texture = texture;

    public RL.Texture2D Texture { get; }

    public int Version;
    public int LastUsed;
    public bool Kept;
}
