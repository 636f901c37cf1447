using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// The rider "Tavik": hips at the seat, a torso that leans and tucks, a helmeted head that can
/// look back, arms to the bars and legs to the pegs. The suit takes the costume material; helmet,
/// boots and gloves keep their own colours.
/// </summary>
public static class RiderBuilder
{
    public const string RiderName = "Tavik";

    public static readonly (string Path, string Hex)[] Costumes =
    [
        ("Costumes/Materials/TavikRed", "#C62828"),
        ("Costumes/Materials/TavikBlue", "#1565C0"),
        ("Costumes/Materials/TavikGray", "#757575"),
        ("Costumes/Materials/TavikYellow", "#F9A825"),
    ];

    public static void RegisterCostumes()
    {
        foreach (var (path, hex) in Costumes)
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            RideLibrary.Shared.RegisterMaterial(path, () => new Material(Color.FromHex(hex)) { Name = name });
        }
    }

    /// <summary>
    /// Just the rider in costume <paramref name="costume"/> (an index into <see cref="Costumes"/>,
    /// clamped), seated pose and all, for a garage turntable: hips at the origin.
    /// </summary>
    public static GameObject BuildModel(int costume)
    {
        var (path, hex) = Costumes[Math.Clamp(costume, 0, Costumes.Length - 1)];
        var parts = new List<MeshRenderer>();
        var rider = Build(parts);
        var suit = new Material(Color.FromHex(hex)) { Name = path[(path.LastIndexOf('/') + 1)..] };
        foreach (var part in parts) part.Material = suit;
        return rider;
    }

    /// <summary>Builds the rider; <paramref name="suitParts"/> receives the renderers that wear the costume.</summary>
    public static GameObject Build(List<MeshRenderer> suitParts)
    {
        var suit = new Material(Color.FromHex(Costumes[0].Hex)) { Name = "TavikRed" };
        var gear = new Material(Color.White) { Name = "rider-gear" };
        var root = new GameObject(RiderName);
        var hips = ContentObjects.Child(root, "Hips");
        suitParts.Add(Part(hips, "Pelvis", new MeshBuilder().At(Vector3.Zero, null, new Vector3(1.15f, 0.6f, 0.95f)).Sphere(0.17f, 12, 8), suit));

        // A rounded back that narrows to the waist, shoulders, and a hump behind the neck, as a
        // leather suit has: the chasing camera sees mostly this.
        var torso = ContentObjects.Child(hips, "Torso", new Vector3(0f, 0.06f, 0f));
        var chest = new MeshBuilder();
        chest.At(new Vector3(0f, 0.26f, 0f), null, new Vector3(1f, 1.45f, 0.7f)).Sphere(0.2f, 14, 10);
        chest.At(new Vector3(0f, 0.47f, -0.02f), null, new Vector3(1.3f, 0.5f, 0.75f)).Sphere(0.17f, 12, 8);
        chest.At(new Vector3(0f, 0.5f, -0.09f), null, new Vector3(0.7f, 0.6f, 0.6f)).Sphere(0.12f, 10, 6);
        suitParts.Add(Part(torso, "Chest", chest, suit));
        var trim = new MeshBuilder().WithColor(Color.FromHex("#FAFAFA"));
        trim.At(new Vector3(0f, 0.27f, -0.005f), null, new Vector3(0.28f, 1.46f, 0.72f)).Sphere(0.2f, 10, 8);
        trim.ResetPlacement();
        trim.WithColor(Color.FromHex("#1B1B1B")).Box(new Vector3(0.3f, 0.05f, 0.26f), new Vector3(0f, 0.05f, 0f));
        Part(torso, "Stripe", trim, gear);
        var head = ContentObjects.Child(torso, "Head", new Vector3(0f, 0.64f, 0.03f));
        var helmet = new MeshBuilder().WithColor(Color.FromHex("#ECEFF1"));
        helmet.At(new Vector3(0f, 0.06f, 0f), null, new Vector3(1f, 1f, 1.12f)).Sphere(0.155f, 16, 10);
        helmet.ResetPlacement();
        helmet.WithColor(Color.FromHex("#263238")).At(new Vector3(0f, 0.06f, 0.075f), null, new Vector3(1.02f, 0.45f, 1f)).Sphere(0.12f, 12, 6);
        helmet.ResetPlacement();
        helmet.WithColor(Color.FromHex("#1B1B1B")).Cylinder(0.07f, 0.1f, 10, new Vector3(0f, -0.1f, 0f));
        Part(head, "Helmet", helmet, gear);

        var leftArm = Arm(torso, "LeftArm", -0.21f, suit, gear, suitParts);
        var rightArm = Arm(torso, "RightArm", 0.21f, suit, gear, suitParts);
        Leg(hips, "LeftLeg", -0.14f, suit, gear, suitParts);
        Leg(hips, "RightLeg", 0.14f, suit, gear, suitParts);

        root.AddComponent<Animator>();
        var pose = root.AddComponent<RiderPose>();
        pose.m_torso = torso.Transform;
        pose.m_head = head.Transform;
        pose.m_leftArm = leftArm.Transform;
        pose.m_rightArm = rightArm.Transform;
        return root;
    }

    private static GameObject Arm(GameObject torso, string name, float x, Material suit, Material gear, List<MeshRenderer> suitParts)
    {
        var shoulder = ContentObjects.Child(torso, name, new Vector3(x, 0.46f, 0f));
        // Upper arm and forearm as one sleeve bent a little at the elbow, the glove at the grip.
        var sleeve = new MeshBuilder();
        sleeve.At(new Vector3(0f, 0f, 0.13f), null, new Vector3(0.55f, 0.55f, 1.6f)).Sphere(0.1f, 10, 6);
        sleeve.At(new Vector3(0f, -0.02f, 0.37f), null, new Vector3(0.45f, 0.45f, 1.5f)).Sphere(0.1f, 10, 6);
        suitParts.Add(Part(shoulder, "Sleeve", sleeve, suit));
        var glove = new MeshBuilder().WithColor(Color.FromHex("#212121"));
        glove.At(new Vector3(0f, -0.02f, 0.53f), null, new Vector3(1f, 0.9f, 1.2f)).Sphere(0.06f, 8, 6);
        Part(shoulder, "Glove", glove, gear);
        return shoulder;
    }

    private static void Leg(GameObject hips, string name, float x, Material suit, Material gear, List<MeshRenderer> suitParts)
    {
        var hip = ContentObjects.Child(hips, name, new Vector3(x, 0f, 0.04f));
        hip.Transform.LocalRotation = Mathf.Euler(-70f, 0f, 0f);
        suitParts.Add(Part(hip, "Thigh", new MeshBuilder().At(new Vector3(0f, 0f, 0.21f), null, new Vector3(0.7f, 0.7f, 1.6f)).Sphere(0.14f, 10, 6), suit));
        var knee = ContentObjects.Child(hip, "Knee", new Vector3(0f, 0f, 0.42f));
        knee.Transform.LocalRotation = Mathf.Euler(110f, 0f, 0f);
        var shin = new MeshBuilder();
        shin.At(new Vector3(0f, 0f, 0.19f), null, new Vector3(0.6f, 0.6f, 1.5f)).Sphere(0.13f, 10, 6);
        suitParts.Add(Part(knee, "Shin", shin, suit));
        var boot = new MeshBuilder().WithColor(Color.FromHex("#1B1B1B"));
        boot.Box(new Vector3(0.12f, 0.11f, 0.24f), new Vector3(0f, -0.03f, 0.4f));
        boot.WithColor(Color.FromHex("#9E9E9E")).Box(new Vector3(0.125f, 0.03f, 0.1f), new Vector3(0f, 0.02f, 0.33f));
        Part(knee, "Boot", boot, gear);
    }

    private static MeshRenderer Part(GameObject parent, string name, MeshBuilder mesh, Material material) =>
        ContentObjects.Visual(parent, name, mesh.ToMesh("tavik-" + name), material).GetComponent<MeshRenderer>()!;
}
