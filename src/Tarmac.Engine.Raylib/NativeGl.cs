using System.Runtime.InteropServices;

namespace Tarmac.Engine.Raylib;

/// <summary>The one OpenGL call raylib does not wrap: clearing depth alone, for cameras drawn over others.</summary>
internal static partial class NativeGl
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool s_unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    /// <summary>Clears the depth buffer within the current scissor; false when it could not.</summary>
    public static bool ClearDepth()
    {
        if (s_unavailable) return false;
        try
        {
            GlClear(DepthBufferBit);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            Debug.LogWarning($"Renderer : cannot clear depth on its own ({e.Message}); cameras over others will share depth");
            return false;
        }
    }
}
