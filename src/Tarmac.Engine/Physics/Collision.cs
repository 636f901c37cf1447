using System.Collections;
using System.Numerics;

namespace Tarmac.Engine;

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>
/// What a behaviour is told when its object starts or stops touching another. With
/// <see cref="Physics.ReuseCollisionCallbacks"/> on, the same object is handed out again after the
/// call: a handler keeps what it needs from it, not the object itself.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    internal Collision()
    {
        Collider = null!;
        Contacts = Buffer;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; private set; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Vector3 RelativeVelocity { get; private set; }

    public IReadOnlyList<ContactPoint> Contacts { get; }

    // The contacts of a reused collision, at most the four Jitter keeps per pair.
    internal ContactList Buffer { get; } = new();

    internal void Reuse(Collider collider, Vector3 relativeVelocity)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Buffer.Count = 0;
    }

    internal void Release()
    {
        Collider = null!;
        Buffer.Clear();
    }

    internal sealed class ContactList : IReadOnlyList<ContactPoint>
    {
        private readonly ContactPoint[] _items = new ContactPoint[4];

        public int Count { get; set; }

        public ContactPoint this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Add(ContactPoint contact)
        {
            if (Count < _items.Length) _items[Count++] = contact;
        }

        public void Clear()
        {
            Array.Clear(_items);
            Count = 0;
        }

        public IEnumerator<ContactPoint> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return _items[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
