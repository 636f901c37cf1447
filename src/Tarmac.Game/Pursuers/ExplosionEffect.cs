using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// The look of a bomb's or a rocket's blast, played each time its object is shown: a fireball that
/// swells and fades, a flash of light laid on the road under it that spreads and dies in well under
/// a second, and a scorch mark left lying on the road after the blast has gone (taken in turn from a
/// few kept for it). Its smoke, fire and debris are the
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
    /// <summary>How long the road stays lit; at full brightness for the first <see cref="m_flashHoldSeconds"/>.</summary>
    public float m_flashSeconds = 0.7f;
    public float m_flashHoldSeconds = 0.12f;
    public float m_flashStartSpread = 0.75f;
    public float m_flashEndSpread = 1.15f;
    public Color m_fireballHot = Color.FromHex("#FFF3C4");
    public Color m_fireballCool = Color.FromHex("#FF6D00");
    public Color m_flashColor = Color.FromHex("#FFF4DC");

    private float _age = -1f;
    private int _nextScorch;
    private Vector3 _ground;
    private Vector3 _groundUp = Vector3.UnitY;

    /// <summary>Seconds since the blast, or -1 before the first.</summary>
    public float Age => _age;

    protected override void OnEnable()
    {
        // Enabled as it is added, before the builder has handed it its parts: that is no blast.
        if (m_fireball is null) return;
        _age = 0f;
        FindGround();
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
            if (visible) ShowRoadFlash(m_roadFlash, age, f);
        }
    }

    /// <summary>How bright the light on the road is this long after the blast, 0..1.</summary>
    public float RoadFlashLevel(float age)
    {
        if (age < 0f || age >= m_flashSeconds) return 0f;
        if (age <= m_flashHoldSeconds) return 1f;
        var s = (age - m_flashHoldSeconds) / (m_flashSeconds - m_flashHoldSeconds);
        return 1f - s * s;
    }

    // Laid on the road itself every frame, whatever the blast's object does (a bomb's rolls and
    // tips), just above the scorch, spreading a little as it dies.
    private void ShowRoadFlash(MeshRenderer flash, float age, float f)
    {
        flash.Material.Color = m_flashColor with { A = RoadFlashLevel(age) };
        var t = flash.Transform;
        t.Position = _ground + _groundUp * 0.05f;
        t.Rotation = Mathf.FromToRotation(Vector3.UnitY, _groundUp);
        var spread = Mathf.Lerp(m_flashStartSpread, m_flashEndSpread, f);
        t.LocalScale = new Vector3(spread, 1f, spread);
    }

    private void FindGround()
    {
        var at = Transform.Position;
        var hitsTriggers = Physics.QueriesHitTriggers;
        Physics.QueriesHitTriggers = false;
        var onRoad = Physics.Raycast(at + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 8f, 1 << GameLayers.Road);
        Physics.QueriesHitTriggers = hitsTriggers;
        _ground = onRoad ? hit.Point : at;
        _groundUp = onRoad ? hit.Normal : Vector3.UnitY;
    }

    // Laid flat on the road below the blast; it stays when the blast object is hidden or moved on.
    private void LeaveScorch()
    {
        if (m_scorches.Length == 0) return;
        var scorch = m_scorches[_nextScorch];
        _nextScorch = (_nextScorch + 1) % m_scorches.Length;
        scorch.SetParent(null, worldPositionStays: true);
        scorch.Position = _ground + _groundUp * 0.03f;
        scorch.Rotation = Mathf.FromToRotation(Vector3.UnitY, _groundUp) * Mathf.Euler(0f, _nextScorch * 67f, 0f);
        scorch.GameObject.SetActive(true);
    }
}
