namespace Tarmac.Engine;

/// <summary>
/// The shape of an object for contacts, triggers and ray casts. Without a <see cref="Rigidbody"/>
/// on the object or a parent it is static, but still follows its transform when moved.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps (<c>OnTriggerEnter</c>/<c>OnTriggerExit</c>) but never pushes.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}
