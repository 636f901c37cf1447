using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// Sits on a traffic vehicle's body collider, below the vehicle's root, and hands its contacts to
/// the root's <see cref="CVehicle"/>: a vehicle has no rigid body, so its contacts arrive here.
/// </summary>
public sealed class CVehicleContact : Behaviour
{
    [NotCopied] private CVehicle? _vehicle;

    protected override void OnCollisionEnter(Collision collision)
    {
        _vehicle ??= GetComponentInParent<CVehicle>();
        if (_vehicle is null) return;
        _vehicle.OnVehicleContact(collision.GameObject);
        var body = collision.Rigidbody;
        if (body is not null && body.GameObject != collision.GameObject) _vehicle.OnVehicleContact(body.GameObject);
    }
}
