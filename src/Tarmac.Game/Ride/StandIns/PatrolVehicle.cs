using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>Stand-in for the patrol's officers' idle shake; the crash scene switches it off.</summary>
public class PatrolVehicle : Behaviour
{
    public float m_amplitude = 0.02f;
    private Vector3 _rest;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update() =>
        Transform.LocalPosition = _rest + new Vector3(0f, MathF.Sin(Time.GameTime * 23f) * m_amplitude, 0f);
}
