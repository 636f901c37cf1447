using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// A glow of the patrol's red and blue lights in a bottom corner of the picture, as if seen in a
/// mirror, for each officer riding behind the ride camera: the closer he is, the brighter it
/// flashes; once he is in view it goes. Drawn in the scene on panels hung just in front of the main
/// camera, sized to its view every frame.
/// </summary>
public sealed class PatrolMirrorCue : Behaviour
{
    public PolicePatrol? m_patrol;
    public PatrolOfficerPlacement? m_placement;
    public MeshRenderer? m_left;
    public MeshRenderer? m_right;
    public float m_reach = 9f;
    public float m_maxAlpha = 0.5f;
    public float m_flashesPerSecond = 4f;
    public float m_depth = 0.42f;
    public float m_width = 0.18f;
    public float m_height = 0.25f;
    public Color m_red = Color.FromHex("#FF1A3C");
    public Color m_blue = Color.FromHex("#1F6BFF");

    [NotCopied] private Camera? _camera;

    public float LeftLevel { get; private set; }

    public float RightLevel { get; private set; }

    protected override void LateUpdate()
    {
        LeftLevel = RightLevel = 0f;
        if (_camera is null || !_camera.IsAlive)
        {
            _camera = Camera.Main;
            if (_camera is null) return;
            Transform.SetParent(_camera.Transform, worldPositionStays: false);
            Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        var patrol = m_patrol;
        if (patrol is not null && patrol.Enabled)
        {
            var camera = _camera.Transform;
            var inverse = Quaternion.Conjugate(camera.Rotation);
            var looks = m_placement?.Looks;
            var count = looks?.Count ?? 0;
            for (var i = 0; i < count; i++)
            {
                var look = looks![i];
                if (!look.GameObject.ActiveInHierarchy) continue;
                // Where the officer's helmet is seen, from the camera: behind it (or beside it, below the picture) counts.
                var local = Vector3.Transform(look.Position + Vector3.UnitY * 1.2f - camera.Position, inverse);
                if (local.Z > _camera.NearClipPlane + 0.5f) continue;
                var level = Mathf.Clamp01(1f - MathF.Max(0f, -local.Z) / m_reach);
                if (local.X < 0f) LeftLevel = MathF.Max(LeftLevel, level);
                else RightLevel = MathF.Max(RightLevel, level);
            }
        }
        var redOn = ((int)(Time.GameTime * m_flashesPerSecond)) % 2 == 0;
        var halfHeight = m_depth * MathF.Tan(_camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var halfWidth = halfHeight * _camera.Aspect;
        var size = new Vector3(halfWidth * 2f * m_width, halfHeight * 2f * m_height, 1f);
        Show(m_left, LeftLevel, redOn ? m_red : m_blue, new Vector3(-halfWidth + size.X * 0.5f, -halfHeight + size.Y * 0.5f, m_depth), size);
        Show(m_right, RightLevel, redOn ? m_blue : m_red, new Vector3(halfWidth - size.X * 0.5f, -halfHeight + size.Y * 0.5f, m_depth), size);
    }

    private void Show(MeshRenderer? panel, float level, Color color, Vector3 at, Vector3 size)
    {
        if (panel is null) return;
        var visible = level > 0.01f;
        if (panel.Enabled != visible) panel.Enabled = visible;
        if (!visible) return;
        panel.Transform.LocalPosition = at;
        panel.Transform.LocalScale = size;
        panel.Material.Color = color with { A = level * m_maxAlpha };
    }
}
