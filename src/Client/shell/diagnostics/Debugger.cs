using System.Globalization;
using Orrin;
using Orrin.Rendering;

namespace Client.Shell.Diagnostics;

/// <summary>
/// A memory summary in the top left corner, recomputed on the first frame and then every 601 frames. On the
/// desktop there is no native memory query, so the text is always the managed summary.
/// </summary>
[OrrinComponent("Debugger")]
public sealed class Debugger : Behaviour
{
    public OverlayStyle guiStyleHeader = new();
    public int index = 600;
    public string sUserMemory = "";
    public bool OnMemoryGUI;
    public long MonoUsedM;
    public long AllMemory;
    public long Max;
    public int MaxMonoUsedM = 50;
    public int MaxAllMemory = 200;

    protected override void OnStart() => guiStyleHeader = new OverlayStyle(Screen.Width / 25, new Color(1f, 0f, 0f, 1f));

    protected override void OnFrame()
    {
        index++;
        if (index <= 600) return;
        UpdateUsed();
        index = 0;
    }

    public void UpdateUsed()
    {
        var info = GC.GetGCMemoryInfo();
        MonoUsedM = GC.GetTotalMemory(false) / 1000000;
        AllMemory = Environment.WorkingSet / 1000000;
        Max = Math.Max(Max, info.HeapSizeBytes / 1000000);
        var idle = Math.Max(0, info.TotalCommittedBytes - info.HeapSizeBytes) / 1000000;
        var inv = CultureInfo.InvariantCulture;
        sUserMemory = "MonoUsed:" + MonoUsedM.ToString(inv) + "M\n" + "AllMemory:" + AllMemory.ToString(inv) + "M\n"
            + "UnUsedReserved:" + idle.ToString(inv) + "M\n" + "MAX!!!!:" + Max.ToString(inv) + "M\n";
    }

    protected override void OnOverlay()
    {
        if (OnMemoryGUI) Overlay.Label(new Rect(10, 10, 200, 100), sUserMemory, guiStyleHeader);
    }
}
