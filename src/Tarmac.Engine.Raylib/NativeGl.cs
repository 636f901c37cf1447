using System.Runtime.InteropServices;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The OpenGL 1.1 calls raylib does not wrap: clearing depth alone (cameras drawn over others)
/// and copying screen pixels into a texture (motion blur).
/// </summary>
internal static unsafe class NativeGl
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint Texture2D = 0x0DE1;
    private static delegate* unmanaged<uint, void> s_glClear;
    private static delegate* unmanaged<void> s_glFinish;
    private static delegate* unmanaged<uint, uint, void> s_glBindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> s_glCopyTexSubImage2D;
    private static bool s_resolved;

    /// <summary>Copies a rectangle of the framebuffer being drawn (origin bottom-left) into the corner of a texture.</summary>
    public static bool CopyToTexture(uint texture, int x, int y, int width, int height)
    {
        if (!s_resolved) Resolve();
        if (s_glBindTexture is null || s_glCopyTexSubImage2D is null) return false;
        s_glBindTexture(Texture2D, texture);
        s_glCopyTexSubImage2D(Texture2D, 0, 0, 0, x, y, width, height);
        s_glBindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>
    /// Waits until everything drawn so far is on the framebuffer. Under a software rasteriser that is
    /// the pixel filling, which the swap would otherwise wait for unseen; the frame figures time it apart.
    /// </summary>
    public static void Finish()
    {
        if (!s_resolved) Resolve();
        if (s_glFinish is not null) s_glFinish();
    }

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
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            Debug.LogWarning($"Renderer : {library} not found; cameras drawn over others share the depth buffer and motion blur is off");
            return;
        }
        if (NativeLibrary.TryGetExport(handle, "glClear", out var clear)) s_glClear = (delegate* unmanaged<uint, void>)clear;
        else Debug.LogWarning($"Renderer : glClear not found in {library}; cameras drawn over others will share the depth buffer");
        if (NativeLibrary.TryGetExport(handle, "glFinish", out var finish)) s_glFinish = (delegate* unmanaged<void>)finish;
        if (NativeLibrary.TryGetExport(handle, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(handle, "glCopyTexSubImage2D", out var copy))
        {
            s_glBindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            s_glCopyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)copy;
        }
    }
}
