using Client.LuaBridge;

namespace Client.Samples;

/// <summary>What the sample game adds to the framework before it starts.</summary>
public static class SampleGame
{
    /// <summary>
    /// Makes the sample game's code known for the whole process: its window component for the templates (the
    /// assembly is loaded by this call) and its export list for the scripts. Calling it again changes nothing.
    /// </summary>
    public static void Register() => LuaSvr.AddExportLists(typeof(SampleWindows).Assembly);
}
