using Client.Net;

namespace Client.Samples;

/// <summary>
/// The newest round trip of the ping measurement's running cycle, for the main window's bottom line: the
/// measurement reports its samples only when a cycle of 91 ends (minutes later), so the line reads the cycle itself.
/// </summary>
public static class SamplePing
{
    /// <summary>No sample yet in the running cycle (or no measurement).</summary>
    public const int None = -2;

    /// <summary>The last sample's round trip in ms, −1 when it timed out, <see cref="None"/> without one.</summary>
    public static int LastRoundTrip()
    {
        var list = PingManager.instance?._ping?.list;
        return list is { Count: > 0 } ? list[^1].time : None;
    }

    /// <summary>The address being measured, "" before the server's host was resolved.</summary>
    public static string Address() => PingManager.instance?._ip ?? "";
}
