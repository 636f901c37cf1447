using System.Runtime.InteropServices;

namespace Tarmac.Engine;

/// <summary>
/// What the game may ask about the device. On the desktop the model is "Desktop" and the
/// graphics figures are what the backend reports (nothing headless).
/// </summary>
public static class SystemInfo
{
    /// <summary>Main memory in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string DeviceModel => "Desktop";

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The graphics device's name; empty without a window.</summary>
    public static string GraphicsDeviceName => EngineContext.Current.GraphicsDeviceName;

    /// <summary>Graphics memory in megabytes, 0 when unknown.</summary>
    public static int GraphicsMemorySize => EngineContext.Current.GraphicsMemorySize;
}
