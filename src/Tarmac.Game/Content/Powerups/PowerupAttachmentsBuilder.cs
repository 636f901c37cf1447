/*
 * Builds four hidden object trees under a bike model and keeps each in a slot of its
 * BikeController. Equip has each attachment built, then passes it to Replace, which removes
 * whatever the slot held, hides the new object and stores it. The clear wave has to be built
 * before the pulse, because the pulse keeps a reference to its SonicClear. Volume gives each
 * attachment its trigger, while Ring and HexTexture make meshes and a texture in code.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Powerups;
using Tarmac.Game.Ride;
using static Tarmac.Game.Content.ContentObjects;

namespace Tarmac.Game.Content.Powerups;

/// <summary>
/// Puts the power-up attachments on a bike model: the magnet's field, the armour's volume and
/// its shell with a scrolling hex texture, the sonic pulse with its flame wave and clear
/// indicator, and the clear wave. Each hangs under the bike, hidden until its power-up runs, and
/// has a weightless body of its own so that its volume is not part of the bike's.
/// </summary>
public static class PowerupAttachmentsBuilder
{
    public static void Equip(GameObject bikeRoot, BikeController bike)
    {
        Replace(ref bike.m_magnet, BuildMagnet(bikeRoot));
        Replace(ref bike.m_shield, BuildShield(bikeRoot));
        // Must come before the pulse: the next call reads this slot and takes the SonicClear that
        // BuildSonicClear has just added, which is why neither lookup there expects null.
        Replace(ref bike.m_sonicClear, BuildSonicClear(bikeRoot));
        Replace(ref bike.m_sonic, BuildSonic(bikeRoot, bike.m_sonicClear!.GetComponent<SonicClear>()!));
    }

    private static void Replace(ref GameObject? slot, GameObject attachment)
    {
        if (slot is not null)
        {
            // The bike model's own placeholder goes: the attachment takes its name and place.
            slot.Transform.SetParent(null, worldPositionStays: false);
            // The new attachment was built as an argument, so both objects hang under the bike
            // until the old one is detached. Detaching first leaves only the new one there,
            // whenever the destruction takes effect.
            EngineObject.Destroy(slot);
        }
        attachment.SetActive(false);
        slot = attachment;
    }

    /// <summary>
    /// The centre moves only the box, not the object, so children are still placed from the
    /// parent's origin. The magnet's box, 16 wide and centred on x, reaches from -8 to 8.
    /// </summary>
    private static GameObject Volume(GameObject parent, string name, Vector3 size, Vector3 center = default)
    {
        var go = Child(parent, name);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = true;
        go.AddComponent<Rigidbody>().UseGravity = false;
        return go;
    }

    private static GameObject BuildMagnet(GameObject bike)
    {
        // Wide enough for every lane, as the magnet pulls coins from the whole road.
        var go = Volume(bike, "Magnet", new Vector3(16f, 4f, 14f), new Vector3(0f, 1f, 0f));
        go.Tag = Movebytransfrom.tMagnet;
        go.AddComponent<Magnet>();
        // Rings the coins fly through towards the bike, and the horseshoe over the rider's head.
        var field = Child(go, "Field", new Vector3(0f, 0.8f, -Magnet.Reach));
        var material = new Material(Color.White) { Name = "magnet-field", Unlit = true, Transparent = true };
        // From the far end towards the bike the rings grow and fade: radius 1.0, 1.35, 1.7 and
        // opacity 0.75, 0.6, 0.45, standing 1.5, 3.7 and 5.9 ahead of the field's origin.
        for (var i = 0; i < 3; i++)
        {
            var ring = Visual(field, "Ring" + i, Ring(1.0f + i * 0.35f, 0.16f, new Color(0.35f, 0.9f, 1f, 0.75f - i * 0.15f), 36).ToMesh("magnet-ring-" + i), material, new Vector3(0f, 0f, 1.5f + i * 2.2f));
            var spin = ring.AddComponent<SonicVFX>();
            spin.m_rotateSpeed = 90f + i * 45f;
            spin.m_rotateAxis = Vector3.UnitZ;
            spin.m_scale = false;
        }
        var horseshoe = new MeshBuilder();
        horseshoe.WithColor(Color.FromHex("#E53935")).Box(new Vector3(0.16f, 0.5f, 0.16f), new Vector3(-0.2f, 0f, 0f)).Box(new Vector3(0.16f, 0.5f, 0.16f), new Vector3(0.2f, 0f, 0f)).Box(new Vector3(0.56f, 0.16f, 0.16f), new Vector3(0f, 0.25f, 0f));
        // The pale tips are 0.01 wider than the red legs and overlap them by 0.01 in height, so no
        // two faces coincide and flicker.
        horseshoe.WithColor(Color.FromHex("#ECEFF1")).Box(new Vector3(0.17f, 0.12f, 0.17f), new Vector3(-0.2f, -0.3f, 0f)).Box(new Vector3(0.17f, 0.12f, 0.17f), new Vector3(0.2f, -0.3f, 0f));
        Visual(field, "Icon", horseshoe.ToMesh("magnet-icon"), new Material(Color.White) { Name = "magnet-icon", Unlit = true }, new Vector3(0f, 1.5f, 0f));
        return go;
    }

    private static GameObject BuildShield(GameObject bike)
    {
        // The slot holds this plain parent so that hiding it hides the volume and the shell
        // together. The Shield component is on the volume child, not on the object in the slot.
        var root = Child(bike, "Shield");
        var volume = Volume(root, "ShieldVolume", new Vector3(3.4f, 2.4f, 1.6f), new Vector3(0f, 0.9f, 0f));
        volume.AddComponent<Shield>();
        var shell = Visual(root, "ShieldShell", new MeshBuilder().WithColor(Color.White).Sphere(1.55f, 24, 14, new Vector3(0f, 0.75f, 0.3f)).ToMesh("shield-shell"),
            new Material(new Color(0.55f, 0.85f, 1f, 0.42f), HexTexture()) { Name = "shield-shell", Unlit = true, Transparent = true, TextureScale = new Vector2(3f, 2f) });
        var vfx = shell.AddComponent<ShieldVFX>();
        vfx.m_offset = new Vector2(0.25f, 0.55f);
        return root;
    }

    private static GameObject BuildSonic(GameObject bike, SonicClear clear)
    {
        var go = Volume(bike, "Sonic", new Vector3(7f, 3f, 3f), new Vector3(0f, 1f, 0f));
        var sonic = go.AddComponent<Sonic>();
        sonic.m_clearObject = clear;
        var flameMaterial = new Material(Color.White) { Name = "sonic-flame", Unlit = true, Transparent = true };
        var flame = Child(go, "FlameWave", new Vector3(0f, 0.9f, 0f));
        for (var i = 0; i < 3; i++)
        {
            var ring = Visual(flame, "Wave" + i, Ring(0.45f + i * 0.22f, 0.1f, new Color(1f, 0.55f - i * 0.12f, 0.1f, 0.8f - i * 0.18f), 28).ToMesh("sonic-wave-" + i), flameMaterial, new Vector3(0f, 0f, -i * 0.6f));
            var spin = ring.AddComponent<SonicVFX>();
            // Gives 220, -220 and 220, so neighbouring rings turn against each other.
            spin.m_rotateSpeed = 220f * (i % 2 == 0 ? 1f : -1f);
            spin.m_rotateAxis = Vector3.UnitZ;
            spin.m_scale = i == 0;
        }
        var indicator = Child(go, "ClearIndicator", new Vector3(0f, 0.9f, 0f));
        var glowRing = Visual(indicator, "Ring", Ring(0.8f, 0.12f, new Color(0.35f, 1f, 0.95f, 0.85f), 32).ToMesh("sonic-indicator"), flameMaterial);
        var pulse = glowRing.AddComponent<SonicVFX>();
        pulse.m_rotateSpeed = 140f;
        pulse.m_rotateAxis = Vector3.UnitZ;
        pulse.m_scale = true;
        sonic.m_flameWave = flame;
        sonic.m_clearEffectIndicator = indicator;
        var source = go.AddComponent<AudioSource>();
        source.Clip = PowerupEffectSounds.Shared.Pulse;
        source.PlayOnAwake = true;
        source.Volume = 0.6f;
        return go;
    }

    private static GameObject BuildSonicClear(GameObject bike)
    {
        var go = Volume(bike, "SonicClear", new Vector3(16f, 4f, 5f), new Vector3(0f, 1.5f, 0f));
        go.AddComponent<SonicClear>();
        var wall = new MeshBuilder();
        wall.WithColor(new Color(0.4f, 1f, 0.95f, 0.5f)).Box(new Vector3(15f, 3.2f, 0.15f), new Vector3(0f, 1.6f, 0f));
        wall.WithColor(new Color(1f, 1f, 1f, 0.75f)).Box(new Vector3(15.2f, 0.12f, 0.2f), new Vector3(0f, 3.25f, 0f));
        Visual(go, "Wave", wall.ToMesh("sonic-clear-wave"), new Material(Color.White) { Name = "sonic-clear", Unlit = true, Transparent = true });
        return go;
    }

    private static MeshBuilder Ring(float radius, float thickness, Color color, int segments)
    {
        var b = new MeshBuilder().WithColor(color);
        var step = MathF.Tau / segments;
        // The chord between neighbouring centres plus one thickness, so the boxes overlap and
        // leave no notch on the outside. Radius 1, thickness 0.16 and 36 segments give 0.174 +
        // 0.16 = 0.334.
        var length = 2f * radius * MathF.Sin(step / 2f) + thickness;
        for (var i = 0; i < segments; i++)
        {
            var a = i * step;
            // At angle 0 the box lies at (radius, 0) with its long side along y; turning it by the
            // same angle keeps that side tangent all the way round.
            b.At(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f), Mathf.Euler(0f, 0f, a * Mathf.Rad2Deg)).Box(new Vector3(thickness, length, thickness)).ResetPlacement();
        }
        return b;
    }

    // A honeycomb of light lines on clear ground: it reads as a force field once it scrolls.
    private static Texture2D HexTexture()
    {
        const int size = 64;
        // Repeat is needed because the shell tiles the texture 3 by 2, which takes its coordinates
        // past 1.
        var texture = new Texture2D(size, size) { Name = "shield-hex", WrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size * 4f;
                var v = y / (float)size * 4f * 0.866f;
                var row = MathF.Floor(v);
                var shifted = u + (row % 2f) * 0.5f;
                var du = MathF.Abs(shifted - MathF.Round(shifted));
                var dv = MathF.Abs(v - MathF.Round(v));
                var edge = MathF.Min(du * 1.6f, dv * 2.2f);
                // Full strength on a line, half beside it, faint inside a cell. At x 0, y 8 the
                // edge value is 0 and the pixel is opaque white; at x 8, y 8 it is 0.8, so the
                // pixel becomes (30, 30, 255) with alpha 92.
                var line = edge < 0.12f ? 1f : edge < 0.2f ? 0.5f : 0.12f;
                var c = (byte)(255 * line);
                texture.Pixels[y * size + x] = new Color32(c, c, 255, (byte)(70 + 185 * line));
            }
        }
        texture.Apply();
        return texture;
    }
}
