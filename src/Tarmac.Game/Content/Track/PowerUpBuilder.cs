/*
 * Assembles a pickup's object tree from a power-up type and a tag. Build puts the CPowerUp, the
 * trigger sphere and the blob shadow on the root, then hangs two glowing visuals under it: a flat
 * ring and a body whose geometry comes from Model. All pairs types with the tags that Build
 * expects as its second argument. Nothing is kept between calls here; meshes and materials come
 * from the shared TrackKit.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Track;

/// <summary>Power-up pickups, each with its own shape and colour on a glowing ring, spinning so it reads at a glance.</summary>
public static class PowerUpBuilder
{
    /// <summary>
    /// The tag becomes the root's Tag, the end of its name and part of both mesh keys, so it must
    /// differ per type. Note that MegaCoin is tagged "MegaCoins", in the plural.
    /// </summary>
    public static readonly IReadOnlyList<(CPowerUp.ePowerUpType Type, string Tag)> All = new[]
    {
        (CPowerUp.ePowerUpType.ePowerUp_CoinMagnet, "CoinMagnet"),
        (CPowerUp.ePowerUpType.ePowerUp_MegaCoin, "MegaCoins"),
        (CPowerUp.ePowerUpType.ePowerUp_Nitro, "Nitro"),
        (CPowerUp.ePowerUpType.ePowerUp_ScoreMultiplier, "ScoreMultiplier"),
    };

    public static GameObject Build(CPowerUp.ePowerUpType type, string tag)
    {
        var kit = TrackKit.Shared;
        var root = new GameObject("PowerUp_" + tag) { Tag = tag, Layer = GameLayers.Powerups };
        root.AddComponent<CPowerUp>().m_powerUpType = type;
        // Centred at 0.3 with radius 1.4, the trigger spans heights -1.1 to 1.7, which takes in
        // the ring at -0.9 and the tallest model.
        TrackPhysics.Sphere(root, new Vector3(0f, 0.3f, 0f), 1.4f, trigger: true);
        // A type without a case gets purple here and the "x2" shape in Model, so a new type needs
        // a case in both switches.
        var glow = type switch
        {
            CPowerUp.ePowerUpType.ePowerUp_CoinMagnet => Color.FromHex("#FF3B3B"),
            CPowerUp.ePowerUpType.ePowerUp_MegaCoin => Color.FromHex("#FFC93C"),
            CPowerUp.ePowerUpType.ePowerUp_Nitro => Color.FromHex("#3BB3FF"),
            _ => Color.FromHex("#B45CFF"),
        };
        ContentObjects.Visual(root, "Ring", kit.Mesh("pickup-ring-" + tag, b => b.WithColor(glow).Cylinder(1.3f, 0.08f, 24, new Vector3(0f, -0.9f, 0f))), kit.Glowing);
        var model = ContentObjects.Visual(root, "Model", kit.Mesh("pickup-" + tag, b => Model(b, type)), kit.Glowing);
        var glint = model.AddComponent<Glint>();
        glint.Size = 2f;
        glint.LocalOffset = new Vector3(0f, 0.5f, 0f);
        // The flair sits on the model child, not the root, so the ring, trigger and shadow stay
        // outside it.
        var flair = model.AddComponent<PickupFlair>();
        flair.m_degreesPerSecond = 90f;
        flair.m_bobHeight = 0.2f;
        flair.m_glintEvery = 1.8f;
        flair.m_glint = glint;
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(2.2f, 2.2f);
        shadow.Opacity = 0.4f;
        return root;
    }

    private static MeshBuilder Model(MeshBuilder b, CPowerUp.ePowerUpType type)
    {
        switch (type)
        {
            case CPowerUp.ePowerUpType.ePowerUp_CoinMagnet:
                // A horseshoe magnet: red arms, silver tips.
                b.WithColor(Color.FromHex("#E02424")).Box(new Vector3(1.4f, 0.35f, 0.35f), new Vector3(0f, -0.35f, 0f));
                for (var side = -1; side <= 1; side += 2)
                {
                    b.WithColor(Color.FromHex("#E02424")).Box(new Vector3(0.35f, 1.0f, 0.35f), new Vector3(side * 0.52f, 0.2f, 0f));
                    b.WithColor(Color.FromHex("#E6E6E6")).Box(new Vector3(0.36f, 0.3f, 0.36f), new Vector3(side * 0.52f, 0.85f, 0f));
                }
                break;
            case CPowerUp.ePowerUpType.ePowerUp_MegaCoin:
                // Cylinders are built upright, so a quarter turn about X makes the coin stand on
                // edge with its faces along z.
                b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
                b.WithColor(Color.FromHex("#FFC93C")).Cylinder(0.8f, 0.2f, 20);
                // Thicknesses grow from 0.2 to 0.24 to 0.26, so the inner disc and then the bar
                // stand proud of the layer below instead of sharing a surface with it.
                b.WithColor(Color.FromHex("#FFF2B3")).Cylinder(0.5f, 0.24f, 16);
                // Without this reset the bar would be laid down by the coin's quarter turn.
                b.ResetPlacement();
                b.WithColor(Color.FromHex("#E8A80C")).Box(new Vector3(0.2f, 0.7f, 0.26f));
                break;
            case CPowerUp.ePowerUpType.ePowerUp_Nitro:
                // A blue bottle with a flame under it.
                b.WithColor(Color.FromHex("#2A7BFF")).Cylinder(0.35f, 1.1f, 14, new Vector3(0f, 0.1f, 0f));
                b.WithColor(Color.FromHex("#D9E6FF")).Frustum(0.35f, 0.12f, 0.3f, 14, new Vector3(0f, 0.8f, 0f));
                b.WithColor(Color.FromHex("#FF8A00")).Frustum(0.05f, 0.3f, 0.5f, 10, new Vector3(0f, -0.75f, 0f));
                break;
            default:
                // "x2": a purple cross beside a two made of bars.
                var purple = Color.FromHex("#B45CFF");
                // Both bars share one centre and tilt 45 degrees opposite ways, which makes the
                // cross.
                b.At(new Vector3(-0.45f, 0f, 0f), Mathf.Euler(0f, 0f, 45f)).WithColor(purple).Box(new Vector3(0.7f, 0.18f, 0.18f));
                b.At(new Vector3(-0.45f, 0f, 0f), Mathf.Euler(0f, 0f, -45f)).WithColor(purple).Box(new Vector3(0.7f, 0.18f, 0.18f));
                b.ResetPlacement();
                var white = Color.FromHex("#FFFFFF");
                b.WithColor(white).Box(new Vector3(0.5f, 0.14f, 0.18f), new Vector3(0.45f, 0.4f, 0f));
                // The upper upright is on the right and the lower one on the left; swapped, the
                // bars would read as a five.
                b.WithColor(white).Box(new Vector3(0.14f, 0.4f, 0.18f), new Vector3(0.65f, 0.2f, 0f));
                b.WithColor(white).Box(new Vector3(0.5f, 0.14f, 0.18f), new Vector3(0.45f, 0f, 0f));
                b.WithColor(white).Box(new Vector3(0.14f, 0.4f, 0.18f), new Vector3(0.25f, -0.2f, 0f));
                b.WithColor(white).Box(new Vector3(0.5f, 0.14f, 0.18f), new Vector3(0.45f, -0.4f, 0f));
                break;
        }
        return b;
    }
}
