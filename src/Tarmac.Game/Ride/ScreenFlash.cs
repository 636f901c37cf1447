using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// Flashes drawn over the whole ride picture: a bright full-screen flash at a crash or a near
/// blast, and a glow along the left or right edge on a near miss on that side. The panels hang
/// just in front of the ride camera, inside its near clipping distance of everything else, and are
/// sized to its view every frame they show; each fades out on its own.
/// </summary>
public sealed class ScreenFlash : Behaviour
{
    public MeshRenderer? m_full;
    public MeshRenderer? m_leftEdge;
    public MeshRenderer? m_rightEdge;
    public float m_flashSeconds = 0.45f;
    public float m_edgeSeconds = 0.5f;
    public float m_edgeWidth = 0.2f;
    public float m_edgeStrength = 0.85f;
    public Color m_nearMissColor = Color.FromHex("#4DD0E1");
    /// <summary>How far in front of the camera the panels hang.</summary>
    public float m_depth = 0.4f;

    [NotCopied] private Camera? _camera;
    private Color _flashColor = Color.White;
    private float _flash;
    private float _left;
    private float _right;

    public float FlashLevel => _flash;

    public float LeftEdgeLevel => _left;

    public float RightEdgeLevel => _right;

    protected override void Start()
    {
        _camera = GetComponentInParent<Camera>();
        Show(m_full, 0f, Color.White);
        Show(m_leftEdge, 0f, m_nearMissColor);
        Show(m_rightEdge, 0f, m_nearMissColor);
    }

    /// <summary>A full-screen flash of <paramref name="color"/>, <paramref name="strength"/> 0..1 before the motion setting.</summary>
    public void Flash(Color color, float strength)
    {
        var level = Mathf.Clamp01(strength) * RideMotionSettings.Current.FlashStrength;
        if (level < _flash) return;
        _flash = level;
        _flashColor = color;
    }

    /// <summary>A glow along the edge on <paramref name="side"/> (negative left, positive right).</summary>
    public void NearMiss(float side)
    {
        if (side < 0f) _left = m_edgeStrength;
        else _right = m_edgeStrength;
    }

    public void Clear()
    {
        _flash = _left = _right = 0f;
        Show(m_full, 0f, _flashColor);
        Show(m_leftEdge, 0f, m_nearMissColor);
        Show(m_rightEdge, 0f, m_nearMissColor);
    }

    protected override void LateUpdate()
    {
        if (_flash <= 0f && _left <= 0f && _right <= 0f) return;
        // Real time: the crash plays in slow motion and its flash must still be brief.
        var dt = Time.UnscaledDeltaTime;
        _flash = MathF.Max(0f, _flash - dt / m_flashSeconds);
        _left = MathF.Max(0f, _left - dt / m_edgeSeconds);
        _right = MathF.Max(0f, _right - dt / m_edgeSeconds);
        var camera = _camera ??= GetComponentInParent<Camera>();
        if (camera is null) return;
        var halfHeight = m_depth * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad) * 1.05f;
        var halfWidth = halfHeight * camera.Aspect;
        Place(m_full, Vector3.Zero, new Vector3(halfWidth * 2f, halfHeight * 2f, 1f));
        var edge = halfWidth * 2f * m_edgeWidth;
        Place(m_leftEdge, new Vector3(-halfWidth + edge * 0.5f, 0f, 0f), new Vector3(edge, halfHeight * 2f, 1f));
        Place(m_rightEdge, new Vector3(halfWidth - edge * 0.5f, 0f, 0f), new Vector3(edge, halfHeight * 2f, 1f));
        Show(m_full, _flash, _flashColor);
        Show(m_leftEdge, _left, m_nearMissColor);
        Show(m_rightEdge, _right, m_nearMissColor);
    }

    private void Place(MeshRenderer? panel, Vector3 offset, Vector3 scale)
    {
        if (panel is null) return;
        var t = panel.Transform;
        t.LocalPosition = offset + new Vector3(0f, 0f, m_depth);
        t.LocalScale = scale;
    }

    private static void Show(MeshRenderer? panel, float level, Color color)
    {
        if (panel is null) return;
        var visible = level > 0.004f;
        if (panel.Enabled != visible) panel.Enabled = visible;
        if (visible) panel.Material.Color = color with { A = level };
    }
}
