/*
 * Turns a VehicleLook into a complete traffic vehicle: Build makes the object tree, and Hull,
 * Lights, RearLights and Tyre fill the mesh builders it hands to the shared TrackKit. Shapes are
 * laid out with the origin on the ground at the vehicle's middle, y up and +z towards the front,
 * mostly as fractions of the look's length, width and height. The class keeps no state of its own.
 * Colliders, lamps and tyres are created first, because the components added to the root at the
 * end are given references to them.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Track;

/// <summary>
/// Traffic vehicle templates: root (with <see cref="CVehicle"/>) / body named like the root (tagged
/// "AICar", or "PoliceCar" on the police car) / its collider, the "Colliders/NearMissTrigger" volume and the spinning tyres.
/// </summary>
public static class VehicleBuilder
{
    public static GameObject Build(VehicleLook look)
    {
        var kit = TrackKit.Shared;
        var root = new GameObject(look.Name) { Tag = CVehicle.tAICar, Layer = GameLayers.Vehicle };
        var body = ContentObjects.Child(root, look.Name);
        // The near-miss volume reports the tag of this object, so passing a police car counts for the
        // police-car objectives; its root and hull stay "AICar" for the traffic and the sonic pulse.
        body.Tag = look.Type == CVehicle.eVehicleType.eVehicleTypePoliceCar ? Tags.tPoliceCar : CVehicle.tAICar;
        // The look's name is part of each mesh name, so two looks that differ in shape or paint
        // need different names.
        var hull = ContentObjects.Visual(body, "Body", kit.Mesh("vehicle-" + look.Name, b => Hull(b, look)), kit.Painted);
        hull.Tag = CVehicle.tAICar;
        hull.AddComponent<CVehicleContact>();
        // Spans from 0.3 above the ground up to the full height: for the 3.1 high bus the centre
        // is 1.7 and the size 2.8, giving 0.3 to 3.1.
        TrackPhysics.Box(hull, new Vector3(0f, look.Height / 2f + 0.15f, 0f), new Vector3(look.Width, look.Height - 0.3f, look.Length));
        ContentObjects.Visual(body, "Lights", kit.Mesh("vehicle-lights-" + look.Name, b => Lights(b, look)), kit.Glowing);
        // The rear lamps are a separate mesh with a new material for each build, not the kit's
        // glowing one, so changing them leaves the headlamps alone.
        var rear = ContentObjects.Visual(body, "BrakeLights", kit.Mesh("vehicle-brake-lights-" + look.Name, b => RearLights(b, look)),
            new Material(Color.White) { Name = "brake-lights", Unlit = true });

        var colliders = ContentObjects.Child(body, CVehicle.CollidersName);
        // The volume reaches from the ground to the roof height, 1.2 past each side and 0.5 past
        // each end; a 2.5 wide bus gets one 4.9 wide.
        var nearMiss = ContentObjects.Child(colliders, CVehicle.NearMissTriggerName);
        nearMiss.Tag = "NearMiss";
        // Wider than the body by about a lane's spare room on each side: passing close counts, touching is a crash.
        TrackPhysics.Box(nearMiss, new Vector3(0f, look.Height / 2f, 0f), new Vector3(look.Width + 2.4f, look.Height, look.Length + 1f), trigger: true);

        var tyres = ContentObjects.Child(body, "Tyres");
        // Chosen by style alone, not by size: buses, trucks and articulated lorries get the larger
        // wheel.
        var radius = look.Style is VehicleBodyStyle.Car or VehicleBodyStyle.Van or VehicleBodyStyle.Pickup ? 0.36f : 0.52f;
        // Wheels of one vehicle share this mesh. The invariant culture keeps the name at
        // "tyre-0.36" on machines that write decimals with a comma.
        var tyreMesh = kit.Mesh("tyre-" + radius.ToString(System.Globalization.CultureInfo.InvariantCulture), b => Tyre(b, radius));
        for (var axle = 0; axle < look.Axles; axle++)
        {
            // Two axles sit at 0.32 of the length either side of the middle. More are spread
            // evenly from +0.38 to -0.38 of it: the 15 long truck with four gets 5.7, 1.9, -1.9
            // and -5.7. The two-axle case has its own wider inset from the ends.
            var z = look.Axles == 2
                ? (axle == 0 ? look.Length * 0.32f : -look.Length * 0.32f)
                : look.Length * 0.38f - axle * (look.Length * 0.76f / (look.Axles - 1));
            for (var side = -1; side <= 1; side += 2)
            {
                // Raising the centre by the radius rests the tyre on the ground. With a 0.3 wide
                // tyre, the 0.12 inset leaves 0.03 showing outside the body.
                ContentObjects.Visual(tyres, $"Tyre_{axle}_{(side < 0 ? "L" : "R")}", tyreMesh, kit.Painted, new Vector3(side * (look.Width / 2f - 0.12f), radius, z));
            }
        }

        var shadow = root.AddComponent<BlobShadow>();
        // The shadow extends 0.7 past each side and 0.8 past each end, so its edge shows around
        // the body.
        shadow.Size = new Vector2(look.Width + 1.4f, look.Length + 1.6f);
        shadow.Opacity = 0.7f;

        root.AddComponent<BrakeLights>().m_lamps = rear.GetComponent<MeshRenderer>();

        var vehicle = root.AddComponent<CVehicle>();
        vehicle.m_vehicleType = look.Type;
        // The vehicle is given the container, not single wheels, so a look with more axles needs
        // no extra wiring here.
        vehicle.m_tyreContainer = tyres;
        vehicle.m_nearMiss = nearMiss;
        return root;
    }

    private static MeshBuilder Tyre(MeshBuilder b, float radius)
    {
        // The cylinder lies along x so the tyre spins about its own x axis; a hub cap shows the spin.
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        // No position is given, so the tyre is centred on its own origin and can turn in place.
        b.WithColor(Color.FromHex("#1A1A1A")).Cylinder(radius, 0.3f, 14);
        // At 0.32 the bar is longer than the 0.3 cylinder along the axle, so it stands 0.01 proud
        // of both faces. Being a bar rather than a disc is what makes the turning visible.
        b.WithColor(Color.FromHex("#B8BCC2")).Box(new Vector3(radius * 0.9f, 0.32f, radius * 0.25f));
        return b;
    }

    private static MeshBuilder Hull(MeshBuilder b, VehicleLook v)
    {
        var glass = Color.FromHex("#22303C");
        var l = v.Length;
        var w = v.Width;
        var h = v.Height;
        // There is no default case: a style without a branch here returns the builder with no body
        // added. Trim and side glass are made 1.01 times the width so they lie just outside the
        // paint instead of sharing its surface.
        switch (v.Style)
        {
            case VehicleBodyStyle.Car:
                b.WithColor(v.Body).Box(new Vector3(w, h * 0.45f, l), new Vector3(0f, 0.3f + h * 0.22f, 0f));
                // Stacked from the bottom: for a 1.5 high car the lower body ends near 0.97, the
                // glass runs from about 0.96 to 1.5, and the roof panel covers its top.
                b.WithColor(glass).Box(new Vector3(w * 0.86f, h * 0.36f, l * 0.5f), new Vector3(0f, 0.3f + h * 0.62f, -l * 0.04f));
                b.WithColor(v.Body).Box(new Vector3(w * 0.84f, 0.08f, l * 0.44f), new Vector3(0f, 0.3f + h * 0.81f, -l * 0.04f));
                if (v.Type == CVehicle.eVehicleType.eVehicleTypePoliceCar)
                {
                    b.WithColor(v.Trim).Box(new Vector3(w * 1.01f, h * 0.2f, l * 0.36f), new Vector3(0f, 0.3f + h * 0.22f, 0f));
                    // Covers the bonnet, from 0.32 of the length to the front end, and is slightly
                    // taller than the lower body so the trim also shows on top.
                    b.WithColor(v.Trim).Box(new Vector3(w * 1.01f, h * 0.46f, l * 0.18f), new Vector3(0f, 0.3f + h * 0.22f, l * 0.41f));
                }
                if (v.Type == CVehicle.eVehicleType.eVehicleTypeTaxi)
                {
                    b.WithColor(v.Trim).Box(new Vector3(w * 1.01f, 0.12f, l * 0.9f), new Vector3(0f, 0.3f + h * 0.3f, 0f));
                }
                break;
            case VehicleBodyStyle.Van:
                b.WithColor(v.Body).Box(new Vector3(w, h * 0.85f, l), new Vector3(0f, 0.25f + h * 0.42f, 0f));
                b.WithColor(glass).Box(new Vector3(w * 0.9f, h * 0.3f, 0.1f), new Vector3(0f, 0.25f + h * 0.62f, l / 2f));
                b.WithColor(glass).Box(new Vector3(w * 1.01f, h * 0.26f, l * 0.3f), new Vector3(0f, 0.25f + h * 0.62f, l * 0.3f));
                b.WithColor(v.Trim).Box(new Vector3(w * 1.01f, h * 0.12f, l * 0.98f), new Vector3(0f, 0.25f + h * 0.3f, 0f));
                break;
            case VehicleBodyStyle.Pickup:
                b.WithColor(v.Body).Box(new Vector3(w, h * 0.45f, l), new Vector3(0f, 0.3f + h * 0.22f, 0f));
                // The cab ends at 0.33 of the length, which is where the windscreen below is
                // placed; move one and the other must follow.
                b.WithColor(v.Body).Box(new Vector3(w, h * 0.42f, l * 0.38f), new Vector3(0f, 0.3f + h * 0.64f, l * 0.14f));
                b.WithColor(glass).Box(new Vector3(w * 0.9f, h * 0.28f, 0.1f), new Vector3(0f, 0.3f + h * 0.66f, l * 0.33f));
                b.WithColor(v.Trim).Box(new Vector3(w * 0.9f, 0.05f, l * 0.42f), new Vector3(0f, 0.3f + h * 0.46f, -l * 0.27f));
                break;
            case VehicleBodyStyle.Bus:
                b.WithColor(v.Body).Box(new Vector3(w, h - 0.4f, l), new Vector3(0f, 0.4f + (h - 0.4f) / 2f, 0f));
                b.WithColor(glass).Box(new Vector3(w * 1.01f, h * 0.28f, l * 0.86f), new Vector3(0f, h * 0.68f, -l * 0.04f));
                b.WithColor(glass).Box(new Vector3(w * 0.92f, h * 0.42f, 0.1f), new Vector3(0f, h * 0.62f, l / 2f));
                b.WithColor(v.Trim).Box(new Vector3(w * 1.01f, h * 0.1f, l * 0.99f), new Vector3(0f, h * 0.42f, 0f));
                break;
            case VehicleBodyStyle.Truck:
                b.WithColor(v.Body).Box(new Vector3(w, h * 0.7f, l * 0.25f), new Vector3(0f, 0.45f + h * 0.35f, l * 0.37f));
                b.WithColor(glass).Box(new Vector3(w * 0.9f, h * 0.25f, 0.1f), new Vector3(0f, 0.45f + h * 0.5f, l / 2f));
                // The load box ends at 0.23 of the length and the cab starts at 0.245, leaving a
                // narrow gap between them.
                b.WithColor(v.Body).Box(new Vector3(w, h - 0.5f, l * 0.72f), new Vector3(0f, 0.5f + (h - 0.5f) / 2f, -l * 0.13f));
                b.WithColor(v.Trim).Box(new Vector3(w * 1.01f, h * 0.12f, l * 0.7f), new Vector3(0f, h * 0.55f, -l * 0.13f));
                break;
            case VehicleBodyStyle.Articulated:
                // Paint is swapped for this style: Trim colours the cab and Body the trailer.
                b.WithColor(v.Trim).Box(new Vector3(w, h * 0.75f, l * 0.17f), new Vector3(0f, 0.5f + h * 0.37f, l * 0.41f));
                b.WithColor(glass).Box(new Vector3(w * 0.9f, h * 0.22f, 0.1f), new Vector3(0f, 0.5f + h * 0.55f, l / 2f));
                b.WithColor(v.Body).Box(new Vector3(w, h - 0.7f, l * 0.78f), new Vector3(0f, 0.7f + (h - 0.7f) / 2f, -l * 0.1f));
                // The chassis bridges the gap between cab and trailer; its top, at 0.7, meets the
                // trailer's underside.
                b.WithColor(Color.FromHex("#333333")).Box(new Vector3(w * 0.6f, 0.3f, l * 0.95f), new Vector3(0f, 0.55f, 0f));
                break;
        }
        return b;
    }

    /// <summary>
    /// Shared by the front and rear lamps, so both ends stay level.
    /// </summary>
    private static float LampHeight(VehicleLook v) => v.Style is VehicleBodyStyle.Car or VehicleBodyStyle.Pickup ? 0.6f : 0.8f;

    /// <summary>The rear lamps, bright red: the brake-light material dims them to tail lights while the vehicle drives on.</summary>
    private static MeshBuilder RearLights(MeshBuilder b, VehicleLook v)
    {
        var y = LampHeight(v);
        for (var side = -1; side <= 1; side += 2)
        {
            // The 0.06 thick lamp is centred 0.02 behind the body's end, so it is partly sunk in
            // and stands out by 0.05.
            b.WithColor(Color.FromHex("#FF2A1F")).Box(new Vector3(0.4f, 0.2f, 0.06f), new Vector3(side * (v.Width / 2f - 0.3f), y, -v.Length / 2f - 0.02f));
        }
        // A high centre lamp on what is tall enough to carry one.
        if (v.Style is not (VehicleBodyStyle.Car or VehicleBodyStyle.Pickup))
        {
            b.WithColor(Color.FromHex("#FF2A1F")).Box(new Vector3(0.5f, 0.08f, 0.06f), new Vector3(0f, v.Height * 0.85f, -v.Length / 2f - 0.02f));
        }
        return b;
    }

    private static MeshBuilder Lights(MeshBuilder b, VehicleLook v)
    {
        var y = LampHeight(v);
        for (var side = -1; side <= 1; side += 2)
        {
            b.WithColor(Color.FromHex("#FFF6D8")).Box(new Vector3(0.35f, 0.18f, 0.06f), new Vector3(side * (v.Width / 2f - 0.3f), y, v.Length / 2f + 0.02f));
        }
        if (v.Type == CVehicle.eVehicleType.eVehicleTypePoliceCar)
        {
            // Follows the car's roof: at a height of 1.5 this gives 1.655, above the roof panel's
            // top at 1.555. Changing the car's proportions in Hull means changing this too.
            var roof = 0.3f + v.Height * 0.85f + 0.08f;
            b.WithColor(Color.FromHex("#FF2A2A")).Box(new Vector3(0.55f, 0.16f, 0.3f), new Vector3(-0.3f, roof, -v.Length * 0.04f));
            b.WithColor(Color.FromHex("#2A6BFF")).Box(new Vector3(0.55f, 0.16f, 0.3f), new Vector3(0.3f, roof, -v.Length * 0.04f));
        }
        if (v.Type == CVehicle.eVehicleType.eVehicleTypeTaxi)
        {
            b.WithColor(Color.FromHex("#FFF3A0")).Box(new Vector3(0.7f, 0.22f, 0.3f), new Vector3(0f, 0.3f + v.Height * 0.85f + 0.1f, -v.Length * 0.04f));
        }
        if (v.Type == CVehicle.eVehicleType.eVehicleTypeSwatVan)
        {
            b.WithColor(Color.FromHex("#2A6BFF")).Box(new Vector3(v.Width * 0.7f, 0.12f, 0.25f), new Vector3(0f, v.Height + 0.3f, v.Length * 0.35f));
        }
        return b;
    }
}
