/*
 * Checks where a BlobShadow puts its dark patch, how dark it is, and which way it points. Each
 * test opens a HeadlessHost before it creates any object, adds a BlobShadow to a GameObject and
 * reads the results from TryGetPatch or from the host's BlobShadows registry.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests.Rendering;

public class BlobShadowTests
{
    /// <summary>
    /// The darkness falls with the square of the height left. At y = 2 with a fade height of 8, the
    /// remainder is 1 - 2/8 = 0.75, and 0.6 x 0.75 x 0.75 = 0.3375. In the third case only the 4
    /// units between 5 and the ground at 1 count.
    /// </summary>
    [Theory]
    // Height above the ground, ground level, whether anything is drawn, and the darkness.
    [InlineData(0f, 0f, true, 0.6f)]
    [InlineData(2f, 0f, true, 0.3375f)]
    [InlineData(5f, 1f, true, 0.15f)]
    [InlineData(8f, 0f, false, 0f)]
    [InlineData(30f, 0f, false, 0f)]
    // Below the ground (a probe that found a ramp's top above the wheels) counts as on it.
    [InlineData(-1f, 0f, true, 0.6f)]
    public void The_patch_lies_on_the_ground_and_fades_as_its_object_rises(float y, float ground, bool drawn, float opacity)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("car");
        go.Transform.Position = new Vector3(3f, y, -5f);
        var shadow = go.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(2f, 4f);
        shadow.Opacity = 0.6f;
        shadow.GroundHeight = ground;
        shadow.FadeHeight = 8f;

        Assert.Equal(drawn, shadow.TryGetPatch(out var centre, out _, out _, out var dark));
        Assert.Equal(opacity, dark, 3);
        // The centre is checked in the undrawn cases too, so TryGetPatch has to fill it in even
        // when it returns false.
        Assert.Equal(new Vector3(3f, ground, -5f), centre);
        Assert.Contains(shadow, host.Context.Rendering.BlobShadows.Items.ToArray());
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    // Pitched nose-up off a ramp: the patch keeps the heading, flat on the ground.
    [InlineData(0f, 0f, 1f, -40f)]
    public void The_patch_turns_with_the_heading_and_stays_flat(float yaw, float x, float z, float pitch = 0f)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("bike");
        go.Transform.Rotation = Mathf.Euler(pitch, yaw, 0f);
        var shadow = go.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(1f, 3f);

        // The two vectors are half extents: a 1 by 3 patch gives lengths 0.5 and 1.5. Dividing by
        // 1.5 below leaves the unit heading, which a yaw of 90 turns from +Z to +X.
        Assert.True(shadow.TryGetPatch(out _, out var halfWidth, out var halfLength, out _));
        Assert.Equal(0f, halfLength.Y, 4);
        Assert.Equal(0f, halfWidth.Y, 4);
        Assert.Equal(1.5f, halfLength.Length(), 3);
        Assert.Equal(0.5f, halfWidth.Length(), 3);
        Assert.Equal(x, halfLength.X / 1.5f, 3);
        Assert.Equal(z, halfLength.Z / 1.5f, 3);
    }

    [Fact]
    public void A_disabled_shadow_leaves_the_renderers_list()
    {
        using var host = new HeadlessHost();
        var shadow = new GameObject("coin").AddComponent<BlobShadow>();
        shadow.GameObject.SetActive(false);
        Assert.DoesNotContain(shadow, host.Context.Rendering.BlobShadows.Items.ToArray());
    }
}
