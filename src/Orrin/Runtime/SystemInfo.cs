using System.Runtime.InteropServices;

namespace Orrin;

/// <summary>What the game may read about the machine it runs on.</summary>
public static class SystemInfo
{
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static string DeviceModel => RuntimeInformation.OSArchitecture + " desktop";
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Memory the process may use, in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static RuntimePlatform Platform => RuntimePlatform.LinuxDesktop;
}
