using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Draws one engine context's cameras into the game area, in ascending depth: for each camera
/// its clear, then the opaque meshes from near to far, then everything that blends (transparent
/// meshes, text, particles, trails) from back to front. It walks the render registries, so a steady frame
/// allocates nothing. Cameras hand over their own matrices; since our camera space is already
/// x right, y up, z forward, the projection keeps +x on the right when looking along +z.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly GpuCache _cache;
    private readonly LitShader _shader;
    private readonly FontLibrary _fonts;
    private readonly RL.Texture2D _particleTexture;
    private readonly MotionBlurPass _blur = new();
    private readonly ScaledTarget _scaled = new();
    // The window's depth buffer as the frame's first clear left it: a 3D scene drawn into the
    // scaled picture never touches it, so the HUD over it need not clear it again, a pass over
    // every pixel that a software rasteriser pays for in full.
    private bool _windowDepthClean;
    private readonly SkyPass _sky = new();
    private readonly ShadowPass _shadows = new();
    private Mesh? _lastMesh;
    private int _lastMeshVersion;
    private GpuMesh? _lastGpu;
    private Camera[] _cameras = new Camera[8];
    private DrawItem[] _blended = new DrawItem[256];
    private int _blendedCount;
    private bool _direct;
    private Matrix4x4 _viewProjection;
    private int _mvpLocation;
    private int _modelLocation;
    private int _normalLocation;
    private int _diffuseLocation;
    private uint _boundTexture;
    private Vector4 _diffuseState;
    private OpaqueItem[] _opaque = new OpaqueItem[256];
    private int _opaqueCount;
    private static readonly Comparison<OpaqueItem> s_nearToFar = OpaqueItem.Compare;
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every call.
    private static readonly Comparison<DrawItem> s_backToFront = DrawItemComparer.Compare;

    public RaylibRenderer()
    {
        _cache = new GpuCache();
        _shader = new LitShader();
        if (!_shader.IsValid) Debug.LogWarning("Renderer : the lit shader did not compile; meshes are drawn unlit by raylib's own shader");
        _fonts = new FontLibrary();
        var image = RL.Raylib.GenImageGradientRadial(32, 32, 0f, new RL.Color(255, 255, 255, 255), new RL.Color(255, 255, 255, 0));
        _particleTexture = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.UnloadImage(image);
        RL.Raylib.SetTextureFilter(_particleTexture, RL.TextureFilter.Bilinear);
    }

    /// <summary>The text measurer that matches what this renderer draws; install it on the context.</summary>
    public IFontMetrics FontMetrics => _fonts;

    public int UploadedMeshes => _cache.MeshCount;

    /// <summary>
    /// Meshes first put on the card since the last <see cref="Prepare"/>: each one stalled the frame
    /// that drew it, so after a loading step that found everything it stays at nought.
    /// </summary>
    public int UploadsSincePrepare => _cache.NewMeshUploads - _newUploadsAtPrepare;

    /// <summary>Meshes the card held that changed (a button's quad taking its pressed colours) and went again since the last <see cref="Prepare"/>.</summary>
    public int ChangedUploadsSincePrepare => _cache.MeshUploads - _uploadsAtPrepare - UploadsSincePrepare;

    private int _uploadsAtPrepare;
    private int _newUploadsAtPrepare;

    /// <summary>Mesh parts drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Ground shadows drawn in the last frame (all cameras).</summary>
    public int ShadowsDrawn { get; private set; }

    /// <summary>
    /// Uploads every mesh and texture that the context's objects could draw, shown or not (the
    /// pools' pieces wait inactive), and keeps them on the card while the scene lasts; then
    /// draws the scene once into the back buffer, so the driver builds its shader variants now.
    /// Run behind a loading screen: done on a ride's frame, each of these stalls it.
    /// Returns the meshes uploaded.
    /// </summary>
    public int Prepare(EngineContext context, GameArea area)
    {
        _cache.ReleaseKept();
        var renderers = new List<MeshRenderer>();
        var texts = new List<TextMesh>();
        foreach (var root in context.World.Roots)
        {
            if (!root.IsAlive) continue;
            renderers.Clear();
            root.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers)
            {
                if (r.Mesh is { } mesh) _cache.Keep(mesh);
                foreach (var material in r.Materials)
                {
                    if (material?.Texture is { } texture) _cache.Keep(texture);
                }
            }
            texts.Clear();
            root.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var t in texts) _fonts.Resolve(t.FontName);
        }
        var meshes = _cache.MeshCount;
        Render(context, area);
        WarmMaterials(context);
        WarmBlendStates();
        RL.Rlgl.DrawRenderBatchActive();
        _uploadsAtPrepare = _cache.MeshUploads;
        _newUploadsAtPrepare = _cache.NewMeshUploads;
        return meshes;
    }

    /// <summary>
    /// Draws every mesh the scene holds, shown or waiting in a pool, once into a single pixel,
    /// each in the pass it belongs to. A software driver builds a shader variant per state it
    /// meets (a texture's sampling, depth writes off for what blends); the first pooled piece
    /// of a new kind would otherwise pay for it on a ride's frame, a one-off frame of 30 ms or so.
    /// </summary>
    private void WarmMaterials(EngineContext context)
    {
        var renderers = new List<MeshRenderer>();
        var seen = new HashSet<(Texture2D?, bool, bool)>();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(0, 0, 1, 1);
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.EnableDepthTest();
        foreach (var root in context.World.Roots)
        {
            if (!root.IsAlive) continue;
            renderers.Clear();
            root.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers)
            {
                if (r.Mesh is not { } mesh || r.Material is not { } material) continue;
                var blends = material.Transparent || material.RenderQueue > 0;
                if (!seen.Add((material.Texture, blends, material.Unlit))) continue;
                if (blends) RL.Rlgl.DisableDepthMask();
                DrawMeshRenderer(r, mesh, material);
                if (blends) RL.Rlgl.EnableDepthMask();
            }
        }
        RL.Raylib.EndMode3D();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
    }

    /// <summary>
    /// One tiny quad in each way particles, trails and text are drawn (alpha and additive blends,
    /// no culling, no depth writes), so a software driver compiles those states before the first
    /// explosion or banner needs them rather than during it.
    /// </summary>
    private void WarmBlendStates()
    {
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        for (var pass = 0; pass < 4; pass++)
        {
            if (pass == 1) RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
            var texture = pass switch { 2 => _fonts.Resolve(null).Font.Texture.Id, 3 => _shadows.TextureId, _ => _particleTexture.Id };
            RL.Rlgl.SetTexture(texture);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            RL.Rlgl.Color4ub(255, 255, 255, 1);
            RL.Rlgl.TexCoord2f(0f, 0f); RL.Rlgl.Vertex3f(0f, 0f, 0f);
            RL.Rlgl.TexCoord2f(0f, 1f); RL.Rlgl.Vertex3f(0f, 1f, 0f);
            RL.Rlgl.TexCoord2f(1f, 1f); RL.Rlgl.Vertex3f(1f, 1f, 0f);
            RL.Rlgl.TexCoord2f(1f, 0f); RL.Rlgl.Vertex3f(1f, 0f, 0f);
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
            RL.Rlgl.DrawRenderBatchActive();
            if (pass == 1) RL.Raylib.EndBlendMode();
        }
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    public void Render(EngineContext context, GameArea area)
    {
        _cache.BeginFrame();
        // The cache may have released meshes; never reuse last frame's lookup.
        _lastMesh = null;
        _lastGpu = null;
        DrawCalls = 0;
        ShadowsDrawn = 0;
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
        _windowDepthClean = true;
        var registry = context.Rendering;
        var count = SortCameras(registry.Cameras);
        for (var i = 0; i < count; i++)
        {
            var camera = _cameras[i];
            _cameras[i] = null!;
            if (!camera.IsAlive) continue;
            DrawCamera(context, camera, area, context.Quality.RenderScale);
        }
        RL.Rlgl.Viewport(0, 0, area.WindowWidth, area.WindowHeight);
    }

    private int SortCameras(ComponentRegistry<Camera> cameras)
    {
        var count = cameras.Count;
        if (_cameras.Length < count) _cameras = new Camera[count * 2];
        for (var i = 0; i < count; i++)
        {
            // Insertion sort: a handful of cameras, and stable for equal depths.
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        return count;
    }

    private void DrawCamera(EngineContext context, Camera camera, GameArea area, float renderScale)
    {
        var rect = camera.PixelRect;
        var x = area.X + (int)rect.X;
        var y = area.BottomFromWindowBottom + (int)rect.Y;
        var w = (int)rect.Width;
        var h = (int)rect.Height;
        if (w <= 0 || h <= 0) return;

        // The 3D scene may be drawn smaller and scaled up: a software rasteriser pays per pixel.
        // Menus and the HUD (orthographic cameras) and cameras that draw over what is already
        // there keep the window's full resolution.
        var scaled = renderScale < 0.999f && !camera.Orthographic && camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        RL.Rlgl.DrawRenderBatchActive();
        if (context.Quality.AutoRenderScale && !camera.Orthographic)
            _scaled.Prepare(w, h, DynamicResolution.Levels);
        int vx = x, vy = y, vw = w, vh = h, skyWidth = area.WindowWidth, skyHeight = area.WindowHeight;
        if (scaled)
        {
            _scaled.Begin(ScaledTarget.SizeAt(w, renderScale), ScaledTarget.SizeAt(h, renderScale));
            (vx, vy, vw, vh) = (0, 0, _scaled.Width, _scaled.Height);
            (skyWidth, skyHeight) = (vw, vh);
        }
        RL.Rlgl.Viewport(vx, vy, vw, vh);
        RL.Rlgl.EnableScissorTest();
        RL.Rlgl.Scissor(vx, vy, vw, vh);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // A sky's clear is its haze: the sky then paints only what lies above the horizon.
                Color32 bg = camera.ClearFlags == CameraClearFlags.Skybox ? SkyPass.Haze(context, camera) : camera.BackgroundColor;
                RL.Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                RL.Rlgl.ClearScreenBuffers();
                if (camera.ClearFlags == CameraClearFlags.Skybox) _sky.Draw(context, camera, skyWidth, skyHeight, _particleTexture);
                break;
            case CameraClearFlags.Depth:
                if (!_windowDepthClean) NativeGl.ClearDepth();
                break;
        }
        if (!scaled) _windowDepthClean = false;

        var view = camera.WorldToCameraMatrix;
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableBackfaceCulling();

        var settings = context.RenderSettings;
        var sun = context.Rendering.Sun;
        var sunDirection = sun is null ? new Vector3(0f, -1f, 0f) : Mathf.NormalizedOrZero(sun.Direction);
        var sunColor = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var ambient = settings.AmbientLight;
        var fog = settings.FogColor;
        var cameraPosition = camera.Transform.Position;
        // Fog is distance in the world; an orthographic (UI) camera is never fogged.
        _shader.SetScene(sunDirection, sunColor, new Vector3(ambient.R, ambient.G, ambient.B), settings.Fog && !camera.Orthographic,
            new Vector3(fog.R, fog.G, fog.B), new Vector2(settings.FogStart, settings.FogEnd), cameraPosition);

        var mask = camera.CullingMask;
        _blendedCount = 0;
        Span<Plane> frustum = stackalloc Plane[6];
        camera.GetFrustumPlanes(frustum);

        var renderers = context.Rendering.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var go = r.GameObject;
            if ((mask & (1 << go.Layer)) == 0) continue;
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var material = r.Material;
            var bounds = r.Bounds;
            var radius = bounds.Extents.Length();
            if (!Camera.SphereVisible(frustum, bounds.Center, radius)) continue;
            var depth = Vector3.Transform(bounds.Center, view).Z;
            if (material.Transparent || material.RenderQueue > 0) AddBlended(DrawKind.Mesh, i, depth, material.RenderQueue);
            else AddOpaque(i, depth + radius);
        }
        // Near things first, so the depth test turns away the hidden parts of what lies behind
        // them before they are shaded; a software rasteriser pays for every shaded pixel. Keyed
        // by the far side of the bounds, so the ground and the wide verges, which lie under
        // everything, come last.
        _opaque.AsSpan(0, _opaqueCount).Sort(s_nearToFar);
        BeginOpaquePass(view * camera.ProjectionMatrix);
        for (var k = 0; k < _opaqueCount; k++)
        {
            var r = renderers[_opaque[k].Index];
            DrawOpaque(r, r.Mesh!, r.Material);
        }
        EndOpaquePass();
        _opaqueCount = 0;
        _shadows.Draw(context, camera, frustum);
        ShadowsDrawn += _shadows.Drawn;
        GlintPass.Draw(context, camera, frustum, _particleTexture);

        var texts = context.Rendering.TextMeshes;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if ((mask & (1 << t.GameObject.Layer)) == 0 || t.Chars.Length == 0) continue;
            // Text sits just in front of whatever it is written on at the same depth.
            AddBlended(DrawKind.Text, i, Vector3.Transform(t.Transform.Position, view).Z - 1e-3f, 0);
        }
        var emitters = context.Rendering.ParticleEmitters;
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if ((mask & (1 << e.GameObject.Layer)) == 0 || e.ParticleCount == 0) continue;
            AddBlended(DrawKind.Particles, i, Vector3.Transform(e.Transform.Position, view).Z, 0);
        }
        var trails = context.Rendering.TrailRenderers;
        for (var i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if ((mask & (1 << t.GameObject.Layer)) == 0 || t.PointCount < 2) continue;
            AddBlended(DrawKind.Trail, i, Vector3.Transform(t.Transform.Position, view).Z, 0);
        }

        if (_blendedCount > 0)
        {
            _blended.AsSpan(0, _blendedCount).Sort(s_backToFront);
            RL.Rlgl.DisableDepthMask();
            for (var i = 0; i < _blendedCount; i++)
            {
                var item = _blended[i];
                switch (item.Kind)
                {
                    case DrawKind.Mesh:
                        var r = renderers[item.Index];
                        DrawMeshRenderer(r, r.Mesh!, r.Material);
                        break;
                    case DrawKind.Text:
                        DrawText(texts[item.Index]);
                        break;
                    case DrawKind.Particles:
                        DrawParticles(emitters[item.Index], camera, context.Quality.Level == 0 ? 2 : 1);
                        break;
                    case DrawKind.Trail:
                        DrawTrail(trails[item.Index], cameraPosition);
                        break;
                }
            }
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthMask();
        }

        RL.Raylib.EndMode3D();
        RL.Rlgl.EnableBackfaceCulling();
        if (scaled)
        {
            RL.Rlgl.DisableScissorTest();
            _scaled.End();
            RL.Rlgl.Viewport(0, 0, area.WindowWidth, area.WindowHeight);
            RL.Rlgl.EnableScissorTest();
            RL.Rlgl.Scissor(x, y, w, h);
            _scaled.DrawTo(x, area.WindowHeight - (y + h), w, h);
        }
        if (context.Quality.Level >= 2 && camera.GetComponent<MotionBlur>() is { IsActive: true } blur) _blur.Apply(camera, blur.BlurAmount, x, y, w, h, area);
        else _blur.Forget(camera);
        RL.Rlgl.DisableScissorTest();
    }

    private void AddOpaque(int index, float key)
    {
        if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
        _opaque[_opaqueCount++] = new OpaqueItem(index, key);
    }

    private void AddBlended(DrawKind kind, int index, float depth, int queue)
    {
        if (_blendedCount == _blended.Length) Array.Resize(ref _blended, _blended.Length * 2);
        _blended[_blendedCount++] = new DrawItem(kind, index, depth, queue);
    }

    private void DrawMeshRenderer(MeshRenderer renderer, Mesh mesh, Material material)
    {
        // Runs of renderers sharing a mesh (props, traffic, boxes) skip the cache lookup.
        GpuMesh? gpu;
        if (ReferenceEquals(mesh, _lastMesh) && mesh.Version == _lastMeshVersion) gpu = _lastGpu;
        else
        {
            gpu = _cache.Get(mesh);
            _lastMesh = mesh;
            _lastMeshVersion = mesh.Version;
            _lastGpu = gpu;
        }
        if (gpu is null) return;
        _shader.SetSurface(!material.Unlit, new Vector4(material.TextureOffset, material.TextureScale.X, material.TextureScale.Y));
        Color32 tint = material.Color;
        _shader.Material.Maps[0].Color = new RL.Color(tint.R, tint.G, tint.B, tint.A);
        _shader.Material.Maps[0].Texture = _cache.Get(material.Texture);
        var model = Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix);
        foreach (var part in gpu.Parts)
        {
            RL.Raylib.DrawMesh(part, _shader.Material, model);
            DrawCalls++;
        }
    }

    /// <summary>
    /// The opaque meshes share one shader, so they are drawn with it bound throughout and only
    /// the uniforms that change are sent; raylib's own mesh call binds and unbinds the program,
    /// textures and vertex array around every draw, which a software driver revalidates each time.
    /// </summary>
    private void BeginOpaquePass(Matrix4x4 viewProjection)
    {
        _viewProjection = viewProjection;
        var shader = _shader.Shader;
        _direct = _shader.IsValid;
        if (!_direct) return;
        RL.Rlgl.EnableShader(shader.Id);
        _mvpLocation = shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp];
        _modelLocation = shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel];
        _normalLocation = shader.Locs[(int)RL.ShaderLocationIndex.MatrixNormal];
        _diffuseLocation = shader.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse];
        var slot = 0;
        var sampler = shader.Locs[(int)RL.ShaderLocationIndex.MapAlbedo];
        if (sampler != -1) RL.Rlgl.SetUniform(sampler, &slot, (int)RL.ShaderUniformDataType.Int, 1);
        RL.Rlgl.ActiveTextureSlot(0);
        _boundTexture = uint.MaxValue;
        _diffuseState = new Vector4(float.NaN);
    }

    private void EndOpaquePass()
    {
        if (!_direct) return;
        _direct = false;
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableShader();
    }

    private void DrawOpaque(MeshRenderer renderer, Mesh mesh, Material material)
    {
        if (!_direct)
        {
            DrawMeshRenderer(renderer, mesh, material);
            return;
        }
        GpuMesh? gpu;
        if (ReferenceEquals(mesh, _lastMesh) && mesh.Version == _lastMeshVersion) gpu = _lastGpu;
        else
        {
            gpu = _cache.Get(mesh);
            _lastMesh = mesh;
            _lastMeshVersion = mesh.Version;
            _lastGpu = gpu;
        }
        if (gpu is null) return;
        _shader.SetSurface(!material.Unlit, new Vector4(material.TextureOffset, material.TextureScale.X, material.TextureScale.Y));
        Color32 tint = material.Color;
        var diffuse = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
        if (diffuse != _diffuseState && _diffuseLocation != -1)
        {
            _diffuseState = diffuse;
            RL.Rlgl.SetUniform(_diffuseLocation, &diffuse, (int)RL.ShaderUniformDataType.Vec4, 1);
        }
        var texture = _cache.Get(material.Texture).Id;
        if (texture != _boundTexture)
        {
            _boundTexture = texture;
            RL.Rlgl.EnableTexture(texture);
        }
        // Our matrices act on row vectors; the shader's act on columns, hence the transposes.
        var world = renderer.Transform.LocalToWorldMatrix;
        RL.Rlgl.SetUniformMatrix(_mvpLocation, Matrix4x4.Transpose(world * _viewProjection));
        if (_modelLocation != -1) RL.Rlgl.SetUniformMatrix(_modelLocation, Matrix4x4.Transpose(world));
        if (_normalLocation != -1)
        {
            // The inverse transpose of the column-vector model matrix is our inverse untransposed.
            Matrix4x4.Invert(world, out var inverse);
            RL.Rlgl.SetUniformMatrix(_normalLocation, inverse);
        }
        foreach (var part in gpu.Parts)
        {
            DrawCalls++;
            if (!RL.Rlgl.EnableVertexArray(part.VaoId))
            {
                // No vertex arrays on this driver: raylib's own call binds the buffers itself,
                // and unbinds the shader and texture after it.
                _shader.Material.Maps[0].Color = new RL.Color(tint.R, tint.G, tint.B, tint.A);
                _shader.Material.Maps[0].Texture = _cache.Get(material.Texture);
                RL.Raylib.DrawMesh(part, _shader.Material, Matrix4x4.Transpose(world));
                RL.Rlgl.EnableShader(_shader.Shader.Id);
                _boundTexture = uint.MaxValue;
                continue;
            }
            if (part.Indices != null) RL.Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            else RL.Rlgl.DrawVertexArray(0, part.VertexCount);
        }
    }

    private void DrawText(TextMesh text)
    {
        var font = _fonts.Resolve(text.FontName);
        var model = text.Transform.LocalToWorldMatrix;
        RL.Rlgl.DisableBackfaceCulling();
        if (text.Shadow)
        {
            var offset = text.ShadowOffset;
            DrawGlyphs(text, font, model, new Vector3(offset.X, offset.Y, 0f), text.ShadowColor);
        }
        DrawGlyphs(text, font, model, Vector3.Zero, text.Color);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    private static void DrawGlyphs(TextMesh text, LoadedFont font, Matrix4x4 model, Vector3 offset, Tarmac.Engine.Color color)
    {
        Color32 c = color;
        if (c.A == 0) return;
        var rlFont = font.Font;
        var scale = text.UnitsPerPixel * text.EffectiveFontSize / rlFont.BaseSize;
        var pad = rlFont.GlyphPadding;
        var texWidth = (float)rlFont.Texture.Width;
        var texHeight = (float)rlFont.Texture.Height;
        var chars = text.Chars;
        for (var l = 0; l < text.LineCount; l++)
        {
            var line = text.GetLine(l);
            var penX = line.X + offset.X;
            var top = line.Y + offset.Y;
            for (var k = 0; k < line.Length; k++)
            {
                var ch = chars[line.Start + k];
                var index = font.GlyphIndex(ch);
                var glyph = rlFont.Glyphs[index];
                var rec = rlFont.Recs[index];
                if (ch != ' ' && ch != '\t')
                {
                    var x0 = penX + (glyph.OffsetX - pad) * scale;
                    var y0 = top - (glyph.OffsetY - pad) * scale;
                    var x1 = x0 + (rec.Width + 2 * pad) * scale;
                    var y1 = y0 - (rec.Height + 2 * pad) * scale;
                    var u0 = (rec.X - pad) / texWidth;
                    var v0 = (rec.Y - pad) / texHeight;
                    var u1 = (rec.X + rec.Width + pad) / texWidth;
                    var v1 = (rec.Y + rec.Height + pad) / texHeight;
                    var p00 = Vector3.Transform(new Vector3(x0, y0, offset.Z), model);
                    var p01 = Vector3.Transform(new Vector3(x0, y1, offset.Z), model);
                    var p11 = Vector3.Transform(new Vector3(x1, y1, offset.Z), model);
                    var p10 = Vector3.Transform(new Vector3(x1, y0, offset.Z), model);
                    RL.Rlgl.CheckRenderBatchLimit(4);
                    RL.Rlgl.SetTexture(rlFont.Texture.Id);
                    RL.Rlgl.Begin(RL.DrawMode.Quads);
                    RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    RL.Rlgl.TexCoord2f(u0, v0); RL.Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
                    RL.Rlgl.TexCoord2f(u0, v1); RL.Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
                    RL.Rlgl.TexCoord2f(u1, v1); RL.Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
                    RL.Rlgl.TexCoord2f(u1, v0); RL.Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
                    RL.Rlgl.End();
                    RL.Rlgl.SetTexture(0);
                }
                penX += font.Advance(ch) * scale;
            }
        }
    }

    private void DrawParticles(ParticleEmitter emitter, Camera camera, int stride)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        if (emitter.Additive) RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
        RL.Rlgl.DisableBackfaceCulling();
        var particles = emitter.Particles;
        for (var i = 0; i < particles.Length; i += stride)
        {
            ref readonly var p = ref particles[i];
            var (color, size) = emitter.Appearance(p);
            Color32 c = color;
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            var a = p.Position - r + u;
            var b = p.Position - r - u;
            var d = p.Position + r - u;
            var e = p.Position + r + u;
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.SetTexture(_particleTexture.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            RL.Rlgl.TexCoord2f(0f, 0f); RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
            RL.Rlgl.TexCoord2f(0f, 1f); RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
            RL.Rlgl.TexCoord2f(1f, 1f); RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
            RL.Rlgl.TexCoord2f(1f, 0f); RL.Rlgl.Vertex3f(e.X, e.Y, e.Z);
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
        }
        RL.Rlgl.DrawRenderBatchActive();
        if (emitter.Additive) RL.Raylib.EndBlendMode();
        RL.Rlgl.EnableBackfaceCulling();
    }

    private void DrawTrail(TrailRenderer trail, Vector3 cameraPosition)
    {
        RL.Rlgl.DisableBackfaceCulling();
        var count = trail.PointCount;
        var now = Time.GameTime;
        var life = MathF.Max(trail.Time, 1e-3f);
        for (var i = 0; i + 1 < count; i++)
        {
            var p0 = trail.GetPoint(i);
            var p1 = trail.GetPoint(i + 1);
            var k0 = Mathf.Clamp01((now - p0.Time) / life);
            var k1 = Mathf.Clamp01((now - p1.Time) / life);
            var along = p1.Position - p0.Position;
            var side = Mathf.NormalizedOrZero(Vector3.Cross(along, cameraPosition - p0.Position));
            var s0 = side * (Mathf.Lerp(trail.StartWidth, trail.EndWidth, k0) * 0.5f);
            var s1 = side * (Mathf.Lerp(trail.StartWidth, trail.EndWidth, k1) * 0.5f);
            Color32 c0 = Tarmac.Engine.Color.Lerp(trail.Color, trail.EndColor, k0);
            Color32 c1 = Tarmac.Engine.Color.Lerp(trail.Color, trail.EndColor, k1);
            var a = p0.Position - s0;
            var b = p0.Position + s0;
            var c = p1.Position + s1;
            var d = p1.Position - s1;
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.SetTexture(_cache.WhiteTexture.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            RL.Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
            RL.Rlgl.TexCoord2f(0f, 0f); RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
            RL.Rlgl.TexCoord2f(0f, 1f); RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
            RL.Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
            RL.Rlgl.TexCoord2f(1f, 1f); RL.Rlgl.Vertex3f(c.X, c.Y, c.Z);
            RL.Rlgl.TexCoord2f(1f, 0f); RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _blur.Dispose();
        _scaled.Dispose();
        _shadows.Dispose();
        RL.Raylib.UnloadTexture(_particleTexture);
        _fonts.Dispose();
        _shader.Dispose();
        _cache.Dispose();
    }

    private enum DrawKind : byte
    {
        Mesh,
        Text,
        Particles,
        Trail,
    }

    private readonly record struct OpaqueItem(int Index, float Key)
    {
        // Ties keep the registry's order, so the picture does not flicker between frames.
        public static int Compare(OpaqueItem a, OpaqueItem b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Index.CompareTo(b.Index);
    }

    private readonly record struct DrawItem(DrawKind Kind, int Index, float Depth, int Queue);

    /// <summary>Lower queues first; within a queue far to near; ties keep meshes under text.</summary>
    private static class DrawItemComparer
    {
        public static int Compare(DrawItem a, DrawItem b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            if (a.Kind != b.Kind) return a.Kind.CompareTo(b.Kind);
            return a.Index.CompareTo(b.Index);
        }
    }
}
