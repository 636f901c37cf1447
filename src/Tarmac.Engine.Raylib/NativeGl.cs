using System.Runtime.InteropServices;

namespace Tarmac.Engine.Raylib;

/// <summary>The one OpenGL call raylib does not wrap: clearing depth alone, for cameras drawn over others.</summary>
internal static unsafe class NativeGl
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_glClear;
    private static bool s_resolved;

    /// <summary>Clears the depth buffer within the current scissor; false when it could not.</summary>
    public static bool ClearDepth()
    {
        if (!s_resolved) Resolve();
        if (s_glClear is null) return false;
        s_glClear(DepthBufferBit);
        return true;
    }

    private static void Resolve()
    {
        s_resolved = true;
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glClear", out var address))
        {
            s_glClear = (delegate* unmanaged<uint, void>)address;
            return;
        }
        Debug.LogWarning($"Renderer : glClear not found in {library}; cameras drawn over others will share the depth buffer");
    }
}
