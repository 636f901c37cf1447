using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// The pickup burst: thrown 20 m ahead of the bike, played once, then tucked back under the bike
/// when its animation says it has finished (the "OnCollectEffectEnd" event of its clip).
/// </summary>
public class CollectEffect : Behaviour
{
    [NotCopied] public Transform? m_bikeTransform;
    [NotCopied] private Transform? _parent;
    // Gathered afresh for every burst, in one list kept for it.
    private readonly List<ParticleEmitter> _emitters = new();

    protected override void Start()
    {
        _parent = Transform.Parent;
        m_bikeTransform ??= _parent;
        GameObject.SetActive(false);
    }

    public void PlayCollectEffect()
    {
        var bike = m_bikeTransform;
        if (bike is null) return;
        Transform.SetParent(null, worldPositionStays: true);
        Transform.Position = bike.Position + bike.Forward * 20f;
        Transform.Rotation = Mathf.Euler(0f, bike.EulerAngles.Y - 90f, 90f);
        GameObject.SetActive(true);
        var animation = GetComponent<Animation>();
        if (animation is not null) animation.Play();
        _emitters.Clear();
        GameObject.GetComponentsInChildren(_emitters);
        foreach (var emitter in _emitters) emitter.Emit(40);
        _emitters.Clear();
        if (animation is null) Invoke(nameof(OnCollectEffectEnd), 0.6f);
    }

    public void OnCollectEffectEnd()
    {
        GameObject.SetActive(false);
        if (_parent is not null && _parent.GameObject.IsAlive)
        {
            Transform.SetParent(_parent, worldPositionStays: false);
            Transform.LocalPosition = Vector3.Zero;
        }
    }
}
