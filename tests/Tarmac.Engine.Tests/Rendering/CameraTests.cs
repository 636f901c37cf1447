/*
 * Checks how a Camera converts between world, viewport and screen space, and how it picks the main
 * camera and culls spheres. MakeCamera places a camera in the world of the HeadlessHost that the
 * test has just opened, so the host has to come first. The expected pixels rest on the host's 960
 * by 640 screen, whose centre is (480, 320) with Y growing upwards. Settings a test does not touch
 * keep the camera's defaults.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var go = new GameObject("cam");
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    [Fact]
    public void LookingAlongZPlusXIsOnTheRightAndPlusYIsUp()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // A screen point carries the depth in front of the camera in Z, so a point 10 units ahead
        // comes back with Z = 10 in the middle of the screen. The sideways and upward points only
        // need to fall on the correct side of the centre, which keeps this test independent of the
        // field of view.
        var right = camera.WorldToScreenPoint(new Vector3(1f, 0f, 10f));
        var up = camera.WorldToScreenPoint(new Vector3(0f, 1f, 10f));
        var ahead = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(480f, ahead.X, 3);
        Assert.Equal(320f, ahead.Y, 3);
        Assert.Equal(10f, ahead.Z, 3);
        Assert.True(right.X > 480f);
        Assert.True(up.Y > 320f);
    }

    [Fact]
    public void TurningRightByPositiveYawShowsPlusXAhead()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero, Mathf.Euler(0f, 90f, 0f));
        // After a yaw of +90 the camera looks along +X, so a point at x = 10 must appear in the
        // centre at depth 10. A flipped sign of rotation would put it behind the camera.
        var p = camera.WorldToScreenPoint(new Vector3(10f, 0f, 0f));
        Assert.Equal(480f, p.X, 2);
        Assert.Equal(10f, p.Z, 3);
    }

    [Theory]
    [InlineData(false, 480f, 320f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 900f, 600f)]
    [InlineData(true, 480f, 320f)]
    [InlineData(true, 17f, 633f)]
    [InlineData(true, 959f, 1f)]
    public void ScreenRaysLandBackOnTheirPixel(bool orthographic, float x, float y)
    {
        using var host = new HeadlessHost();
        // The camera is moved, pitched and yawed so that an error in any of these steps cannot
        // cancel out, as it could at the origin.
        var camera = MakeCamera(new Vector3(3f, 4f, -5f), Mathf.Euler(20f, 30f, 0f), orthographic);
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // Any distance along the ray should project back to the same pixel. 25 units is far enough
        // to be beyond the near plane, which the last assertion confirms.
        var point = ray.GetPoint(25f);
        var back = camera.WorldToScreenPoint(point);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.True(back.Z > camera.NearClipPlane);
    }

    [Fact]
    public void UiCameraMapsOnePixelToOneUnitAroundTheCentre()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(new Vector3(0f, 0f, -100f), Quaternion.Identity, orthographic: true);
        // The orthographic size is half the visible height, so 320 shows 640 units over 640
        // pixels, one unit per pixel. The width follows from the aspect: 320 x 1.5 = 480 units to
        // each side.
        camera.OrthographicSize = 320f;
        camera.Aspect = 1.5f;
        // The pixel (580, 270) is 100 to the right of the centre and 50 below it, so the ray
        // starts at (100, -50). An orthographic ray is parallel to the view, which is why its
        // direction is exactly +Z wherever the pixel is.
        var ray = camera.ScreenPointToRay(new Vector2(480f + 100f, 320f - 50f));
        Assert.Equal(100f, ray.Origin.X, 3);
        Assert.Equal(-50f, ray.Origin.Y, 3);
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        // The layout corners are the screen corners.
        Assert.Equal(new Vector3(-480f, 320f, 0f), camera.ViewportToWorldPoint(new Vector3(0f, 1f, 100f)) with { Z = 0f });
    }

    [Fact]
    public void ViewportRectangleConfinesPixels()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The right half of the screen is 480 by 640 pixels, so the aspect drops to 480 / 640 =
        // 0.75 without being set. The point straight ahead moves to the middle of that half: 480 +
        // 240 = 720.
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(480f, 0f, 480f, 640f), camera.PixelRect);
        Assert.Equal(0.75f, camera.Aspect, 4);
        Assert.Equal(720f, camera.WorldToScreenPoint(new Vector3(0f, 0f, 5f)).X, 2);
    }

    [Fact]
    public void ProjectionPutsNearAndFarAtTheDepthLimits()
    {
        using var host = new HeadlessHost();
        foreach (var ortho in new[] { false, true })
        {
            var camera = MakeCamera(Vector3.Zero, Quaternion.Identity, ortho);
            camera.NearClipPlane = 0.5f;
            camera.FarClipPlane = 50f;
            // Clip-space depth runs from -1 at the near plane to 1 at the far plane, with +Z as
            // the viewing direction. The division by W matters for the perspective case; both
            // kinds of projection must agree on the limits.
            var near = Vector4.Transform(new Vector4(0f, 0f, 0.5f, 1f), camera.ProjectionMatrix);
            var far = Vector4.Transform(new Vector4(0f, 0f, 50f, 1f), camera.ProjectionMatrix);
            Assert.Equal(-1f, near.Z / near.W, 4);
            Assert.Equal(1f, far.Z / far.W, 4);
        }
    }

    [Fact]
    public void MainIsTheEnabledCameraTaggedMainCamera()
    {
        using var host = new HeadlessHost();
        // The first camera is enabled but has no tag, so it must not be picked as a fallback.
        // Disabling the tagged one later has to clear Main again.
        MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Null(Camera.Main);
        var main = MakeCamera(Vector3.One, Quaternion.Identity);
        main.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// A sphere stays visible as long as part of it reaches into the frustum. With the far plane at
    /// 100, the one at z = 103 with radius 5 reaches back to 98 and counts, while the one at 120
    /// only reaches 115. The pair at z = 0.1 does the same at the near plane, reaching 0.2 and 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]
    [InlineData(0f, 0f, 0.1f, 0.1f, false)]
    [InlineData(0f, 0f, 0.1f, 0.5f, true)]
    [InlineData(30f, 0f, 10f, 1f, false)]
    [InlineData(30f, 0f, 10f, 25f, true)]
    [InlineData(0f, 0f, 120f, 5f, false)]
    [InlineData(0f, 0f, 103f, 5f, true)]
    public void FrustumCullsSpheresOutsideTheView(float x, float y, float z, float radius, bool visible)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        camera.FarClipPlane = 100f;
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        Assert.Equal(visible, Camera.SphereVisible(planes, new Vector3(x, y, z), radius));
    }

    /// <summary>
    /// Covers a zero and an overly wide field of view, a zero and a negative aspect, and a negative
    /// near distance. Only finite results are required here, not particular ones, since an infinity
    /// or NaN would spread into whatever uses the ray.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, 0.3f)]
    [InlineData(60f, 0f, 0.3f)]
    [InlineData(200f, -2f, -1f)]
    public void NonsenseSettingsStillGiveFiniteRays(float fieldOfView, float aspect, float near)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        camera.FieldOfView = fieldOfView;
        camera.Aspect = aspect;
        camera.NearClipPlane = near;
        var p = camera.WorldToScreenPoint(new Vector3(1f, 1f, 10f));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        var ray = camera.ScreenPointToRay(new Vector2(100f, 100f));
        Assert.True(float.IsFinite(ray.Direction.X) && float.IsFinite(ray.Origin.Y));
    }
}
