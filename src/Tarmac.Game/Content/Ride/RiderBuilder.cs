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

    /// <summary>Builds the rider; <paramref name="suitParts"/> receives the renderers that wear the costume.</summary>
    public static GameObject Build(List<MeshRenderer> suitParts)
    {
        var suit = new Material(Color.FromHex(Costumes[0].Hex)) { Name = "TavikRed" };
        var gear = new Material(Color.White) { Name = "rider-gear" };
        var root = new GameObject(RiderName);
        var hips = ContentObjects.Child(root, "Hips");
        suitParts.Add(Part(hips, "Pelvis", new MeshBuilder().Box(new Vector3(0.34f, 0.16f, 0.26f)), suit));

        var torso = ContentObjects.Child(hips, "Torso", new Vector3(0f, 0.06f, 0f));
        suitParts.Add(Part(torso, "Chest", new MeshBuilder().Box(new Vector3(0.38f, 0.5f, 0.24f), new Vector3(0f, 0.27f, 0f)), suit));
        Part(torso, "Stripe", new MeshBuilder().WithColor(Color.FromHex("#FAFAFA")).Box(new Vector3(0.06f, 0.5f, 0.25f), new Vector3(0f, 0.27f, 0f)), gear);
        var head = ContentObjects.Child(torso, "Head", new Vector3(0f, 0.6f, 0.02f));
        Part(head, "Helmet", new MeshBuilder().WithColor(Color.FromHex("#ECEFF1")).Sphere(0.15f, 14, 9, new Vector3(0f, 0.06f, 0f)), gear);
        Part(head, "Visor", new MeshBuilder().WithColor(Color.FromHex("#263238")).Box(new Vector3(0.2f, 0.08f, 0.08f), new Vector3(0f, 0.07f, 0.12f)), gear);

        var leftArm = Arm(torso, "LeftArm", -0.2f, suit, gear, suitParts);
        var rightArm = Arm(torso, "RightArm", 0.2f, suit, gear, suitParts);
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
        suitParts.Add(Part(shoulder, "Sleeve", new MeshBuilder().Box(new Vector3(0.1f, 0.1f, 0.5f), new Vector3(0f, 0f, 0.25f)), suit));
        Part(shoulder, "Glove", new MeshBuilder().WithColor(Color.FromHex("#212121")).Box(new Vector3(0.11f, 0.11f, 0.1f), new Vector3(0f, 0f, 0.52f)), gear);
        return shoulder;
    }

    private static void Leg(GameObject hips, string name, float x, Material suit, Material gear, List<MeshRenderer> suitParts)
    {
        var hip = ContentObjects.Child(hips, name, new Vector3(x, 0f, 0.04f));
        hip.Transform.LocalRotation = Mathf.Euler(-70f, 0f, 0f);
        suitParts.Add(Part(hip, "Thigh", new MeshBuilder().Box(new Vector3(0.13f, 0.13f, 0.42f), new Vector3(0f, 0f, 0.21f)), suit));
        var knee = ContentObjects.Child(hip, "Knee", new Vector3(0f, 0f, 0.42f));
        knee.Transform.LocalRotation = Mathf.Euler(110f, 0f, 0f);
        suitParts.Add(Part(knee, "Shin", new MeshBuilder().Box(new Vector3(0.12f, 0.12f, 0.4f), new Vector3(0f, 0f, 0.2f)), suit));
        Part(knee, "Boot", new MeshBuilder().WithColor(Color.FromHex("#1B1B1B")).Box(new Vector3(0.12f, 0.1f, 0.2f), new Vector3(0f, -0.04f, 0.42f)), gear);
    }

    private static MeshRenderer Part(GameObject parent, string name, MeshBuilder mesh, Material material) =>
        ContentObjects.Visual(parent, name, mesh.ToMesh("tavik-" + name), material).GetComponent<MeshRenderer>()!;
}
