using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// A ribbon behind a moving object: a point is dropped whenever the object has moved
/// <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds fall off.
/// The ribbon narrows from <see cref="StartWidth"/> at the object to <see cref="EndWidth"/>.
/// </summary>
public sealed class TrailRenderer : Behaviour, IRegistered
{
    public const int Capacity = 128;

    private int _slot = -1;
    [NotCopied] private TrailPoint[]? _points;
    private int _head;
    private int _count;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 0.5f;

    public float StartWidth { get; set; } = 0.3f;

    public float EndWidth { get; set; }

    public Color Color { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    public float MinVertexDistance { get; set; } = 0.1f;

    public bool Emitting { get; set; } = true;

    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/>, 0 the newest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points![(_head - index + Capacity) % Capacity];
    }

    public void Clear() => _count = 0;

    protected override void LateUpdate()
    {
        var now = Tarmac.Engine.Time.GameTime;
        while (_count > 0 && now - GetPoint(_count - 1).Time > Time) _count--;
        if (!Emitting) return;
        var position = Transform.Position;
        var minSquared = MinVertexDistance * MinVertexDistance;
        if (_count == 1 && Vector3.DistanceSquared(GetPoint(0).Position, position) < minSquared) return;
        if (_count >= 2 && Vector3.DistanceSquared(GetPoint(1).Position, position) < minSquared)
        {
            // The newest point rides on the object until it is far enough from the one before.
            _points![_head] = new TrailPoint(position, now);
            return;
        }
        _points ??= new TrailPoint[Capacity];
        _head = (_head + 1) % Capacity;
        _points[_head] = new TrailPoint(position, now);
        if (_count < Capacity) _count++;
    }

    protected sealed override void OnEnable() => GameObject.World.Context.Rendering.TrailRenderers.Add(this);

    protected sealed override void OnDisable() => GameObject.World.Context.Rendering.TrailRenderers.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _slot = -1;
        _count = 0;
    }
}

public readonly record struct TrailPoint(Vector3 Position, float Time);
