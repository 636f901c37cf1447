using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>Sets the UI camera up for the 960 x 640 layout once, before its first frame, then switches itself off.</summary>
public sealed class OrthoCamera : Behaviour
{
    public const float Aspect = 1.5f;
    public const float HalfHeight = 320f;

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera is not null)
        {
            camera.Orthographic = true;
            camera.Aspect = Aspect;
            camera.OrthographicSize = HalfHeight;
        }
        Enabled = false;
    }
}
