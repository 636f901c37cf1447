using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// Makes a coin or a pickup catch the eye: it turns, bobs gently, and now and then flashes a glint.
/// Neighbours take their rhythm from where they stand, so a line of coins ripples and its glints
/// run down the line rather than firing together. Looks only: the bob is a few centimetres, well
/// inside the pickup's trigger, and it moves the object by what changed since the last frame so
/// that the magnet's pull and the set's reset keep working on the same transform.
/// </summary>
public sealed class PickupFlair : Behaviour
{
    public float m_degreesPerSecond = 120f;
    public float m_bobHeight = 0.12f;
    public float m_bobSeconds = 1.6f;
    public float m_glintEvery = 2.4f;
    public float m_glintSeconds = 0.32f;
    public Glint? m_glint;

    private float _applied;

    /// <summary>The bob's height at <paramref name="time"/> for an object at <paramref name="where"/> on the road.</summary>
    public float BobAt(float time, Vector3 where) =>
        m_bobSeconds > 0f ? m_bobHeight * MathF.Sin((time / m_bobSeconds + Phase(where)) * MathF.Tau) : 0f;

    /// <summary>The glint's brightness at <paramref name="time"/>: a quick rise and fall once every <see cref="m_glintEvery"/> seconds.</summary>
    public float GlintAt(float time, Vector3 where)
    {
        if (m_glintEvery <= 0f || m_glintSeconds <= 0f) return 0f;
        var cycle = time / m_glintEvery + Phase(where) * 0.5f;
        var into = (cycle - MathF.Floor(cycle)) * m_glintEvery;
        if (into >= m_glintSeconds) return 0f;
        return MathF.Sin(into / m_glintSeconds * MathF.PI);
    }

    private static float Phase(Vector3 where) => (where.X + where.Z) * 0.09f;

    protected override void OnEnable() => _applied = 0f;

    protected override void Update()
    {
        var t = Transform;
        var time = Time.GameTime;
        if (m_degreesPerSecond != 0f) t.Rotate(Vector3.UnitY, m_degreesPerSecond * Time.DeltaTime, Space.World);
        var where = t.Position;
        var bob = BobAt(time, where);
        if (bob != _applied)
        {
            t.Position = where + new Vector3(0f, bob - _applied, 0f);
            _applied = bob;
        }
        if (m_glint is not null) m_glint.Intensity = GlintAt(time, where);
    }
}
