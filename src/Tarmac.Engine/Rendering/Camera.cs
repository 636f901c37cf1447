using System.Numerics;

namespace Tarmac.Engine;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// Looks along its transform's +z and draws the layers in <see cref="CullingMask"/> into its
/// viewport <see cref="Rect"/>. Cameras draw in ascending <see cref="Depth"/>: the world camera
/// first, the UI camera (orthographic, clearing depth only) over it. Screen pixels have their
/// origin at the bottom-left of the game area.
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    private int _slot = -1;
    private float _aspect = -1f;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the visible height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height; follows the viewport until set, and again after <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0f) return _aspect;
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1.5f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>The viewport in fractions of the screen, origin bottom-left.</summary>
    public Rect Rect { get; set; } = Rect.Unit;

    public float Depth { get; set; }

    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize;
            var r = Rect;
            var x0 = Math.Clamp(r.X, 0f, 1f);
            var y0 = Math.Clamp(r.Y, 0f, 1f);
            var x1 = Math.Clamp(r.X + r.Width, 0f, 1f);
            var y1 = Math.Clamp(r.Y + r.Height, 0f, 1f);
            return new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>World to camera space (x right, y up, z forward), for row vectors.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>
    /// Camera space to clip space with x right, y up and depth from -1 (near) to 1 (far), as
    /// OpenGL wants it. Camera space is left-handed, so nothing is flipped: +x stays on the right.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            // Nonsense settings (a zero field of view, a negative aspect) give a usable view, not NaNs.
            var n = MathF.Max(NearClipPlane, 1e-4f);
            var f = MathF.Max(FarClipPlane, n + 1e-3f);
            var aspect = Aspect > 1e-4f ? Aspect : 1e-4f;
            var m = default(Matrix4x4);
            if (Orthographic)
            {
                var size = MathF.Max(OrthographicSize, 1e-6f);
                m.M11 = 1f / (size * aspect);
                m.M22 = 1f / size;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                var scale = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.1f, 179f) * MathF.PI / 360f);
                m.M11 = scale / aspect;
                m.M22 = scale;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>
    /// The six planes bounding what the camera sees (left, right, bottom, top, near, far), each
    /// with its normal pointing inwards, for culling.
    /// </summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("room for six planes is needed", nameof(planes));
        var m = ViewProjectionMatrix;
        // Row vectors: clip = v * M, so each clip coordinate is v dotted with a column of M.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalized(w + x);
        planes[1] = Normalized(w - x);
        planes[2] = Normalized(w + y);
        planes[3] = Normalized(w - y);
        planes[4] = Normalized(w + z);
        planes[5] = Normalized(w - z);

        static Plane Normalized(Vector4 p) => Plane.Normalize(new Plane(p.X, p.Y, p.Z, p.W));
    }

    /// <summary>True when a sphere is at least partly inside the given frustum planes.</summary>
    public static bool SphereVisible(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        foreach (var plane in planes)
        {
            if (Plane.DotCoordinate(plane, center) < -radius) return false;
        }
        return true;
    }

    /// <summary>A screen pixel (x, y) and its depth z in world units in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The viewport position (0..1 across the camera's rectangle) and depth of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>The world point seen at viewport (x, y), <paramref name="viewport"/>.Z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndcX = viewport.X * 2f - 1f;
        var ndcY = viewport.Y * 2f - 1f;
        var t = Transform;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, viewport.Z);
        }
        else
        {
            var tan = MathF.Tan(Math.Clamp(FieldOfView, 0.1f, 179f) * MathF.PI / 360f);
            local = new Vector3(ndcX * tan * Aspect * viewport.Z, ndcY * tan * viewport.Z, viewport.Z);
        }
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var vx = r.Width > 0f ? (screen.X - r.X) / r.Width : 0f;
        var vy = r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0f ? (screen.X - r.X) / r.Width : 0f, r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin bottom-left), for picking.</summary>
    public Ray ScreenPointToRay(Vector2 screenPixel)
    {
        var v = ScreenToViewportPoint(new Vector3(screenPixel, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var t = Transform;
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        if (Orthographic) return new Ray(near, t.Forward);
        return new Ray(near, near - t.Position);
    }

    /// <summary>The enabled camera tagged "MainCamera" in the current context, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = EngineContext.Current.Rendering.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].GameObject.Tag == MainCameraTag) return cameras[i];
            }
            return null;
        }
    }

    /// <summary>How many cameras are enabled in the current context.</summary>
    public static int AllCamerasCount => EngineContext.Current.Rendering.Cameras.Count;

    private (float Width, float Height) ScreenSize
    {
        get
        {
            var context = IsAttached ? GameObject.World.Context : EngineContext.Current;
            return (Math.Max(1, context.ScreenWidth), Math.Max(1, context.ScreenHeight));
        }
    }

    protected sealed override void OnEnable() => GameObject.World.Context.Rendering.Cameras.Add(this);

    protected sealed override void OnDisable() => GameObject.World.Context.Rendering.Cameras.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _slot = -1;
    }
}
