using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// The ride's sky: a deep blue overhead easing into the scene's sky blue and down into the fog's
/// haze at the horizon, and an afternoon sun standing low ahead and to the left of the first
/// stretch of road, so it is in the picture from the start and swings across it on the bends.
/// The sunlight that lights the scene comes from higher, behind the rider, to keep the bike and
/// the traffic lit from the camera's side; the disc is where the eye expects the sun to be.
/// </summary>
public static class RideSky
{
    public static readonly Color Zenith = Color.FromHex("#4F86C6");

    /// <summary>Towards the disc: low over the road ahead (the first chunk runs towards -z), a little left.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.2f, 0.25f, -1f));

    public static void Apply()
    {
        RenderSettings.SkyZenith = Zenith;
        RenderSettings.SkyDiscDirection = SunDirection;
        RenderSettings.SkyDiscColor = new Color(1f, 0.96f, 0.82f);
        RenderSettings.SkyDiscDegrees = 4.5f;
    }
}
