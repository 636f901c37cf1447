using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// The look of a bomb's or a rocket's blast, played each time its object is shown: a fireball that
/// swells and fades, a flash on the road under it, and a scorch mark left lying on the road after
/// the blast has gone (taken in turn from a few kept for it). Its smoke, fire and debris are the
/// emitters under it, which the bomb and the helicopter restart with the blast.
/// </summary>
public sealed class ExplosionEffect : Behaviour
{
    public Transform? m_fireball;
    public MeshRenderer? m_fireballRenderer;
    public MeshRenderer? m_roadFlash;
    public Transform[] m_scorches = [];
    public float m_fireballSeconds = 0.8f;
    public float m_fireballStartSize = 0.8f;
    public float m_fireballEndSize = 5.5f;
    public float m_flashSeconds = 0.3f;
    public Color m_fireballHot = Color.FromHex("#FFF3C4");
    public Color m_fireballCool = Color.FromHex("#FF6D00");
    public Color m_flashColor = Color.FromHex("#FFE0A0");

    private float _age = -1f;
    private int _nextScorch;

    /// <summary>Seconds since the blast, or -1 before the first.</summary>
    public float Age => _age;

    protected override void OnEnable()
    {
        // Enabled as it is added, before the builder has handed it its parts: that is no blast.
        if (m_fireball is null) return;
        _age = 0f;
        LeaveScorch();
        Show(0f);
        Explosions.Announce(Transform.Position, 1f);
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += Time.DeltaTime;
        Show(_age);
    }

    private void Show(float age)
    {
        var k = Mathf.Clamp01(age / m_fireballSeconds);
        if (m_fireball is not null)
        {
            // Out fast, then slower: 1 - (1 - k)^3.
            var grow = 1f - (1f - k) * (1f - k) * (1f - k);
            var size = Mathf.LerpUnclamped(m_fireballStartSize, m_fireballEndSize, grow);
            m_fireball.LocalScale = new Vector3(size, size * 0.85f, size);
            m_fireball.LocalPosition = new Vector3(0f, 0.4f + size * 0.35f, 0f);
        }
        if (m_fireballRenderer is not null)
        {
            var visible = k < 1f;
            if (m_fireballRenderer.Enabled != visible) m_fireballRenderer.Enabled = visible;
            var alpha = k < 0.2f ? 0.85f : 0.85f * (1f - (k - 0.2f) / 0.8f);
            m_fireballRenderer.Material.Color = Color.Lerp(m_fireballHot, m_fireballCool, MathF.Min(1f, k * 2.2f)) with { A = alpha };
        }
        if (m_roadFlash is not null)
        {
            var f = Mathf.Clamp01(age / m_flashSeconds);
            var visible = f < 1f;
            if (m_roadFlash.Enabled != visible) m_roadFlash.Enabled = visible;
            m_roadFlash.Material.Color = m_flashColor with { A = 0.75f * (1f - f) };
        }
    }

    // Laid flat on the road below the blast; it stays when the blast object is hidden or moved on.
    private void LeaveScorch()
    {
        if (m_scorches.Length == 0) return;
        var scorch = m_scorches[_nextScorch];
        _nextScorch = (_nextScorch + 1) % m_scorches.Length;
        var at = Transform.Position;
        var hitsTriggers = Physics.QueriesHitTriggers;
        Physics.QueriesHitTriggers = false;
        var onRoad = Physics.Raycast(at + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 8f, 1 << GameLayers.Road);
        Physics.QueriesHitTriggers = hitsTriggers;
        var ground = onRoad ? hit.Point : new Vector3(at.X, at.Y, at.Z);
        var up = onRoad ? hit.Normal : Vector3.UnitY;
        scorch.SetParent(null, worldPositionStays: true);
        scorch.Position = ground + up * 0.03f;
        scorch.Rotation = Mathf.FromToRotation(Vector3.UnitY, up) * Mathf.Euler(0f, _nextScorch * 67f, 0f);
        scorch.GameObject.SetActive(true);
    }
}
