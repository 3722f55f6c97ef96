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

    // What the last update read, so that an update every 20 s on an idle game allocates nothing: the collector's
    // figures only change with a collection, and the text only when a figure does.
    int _gcCount = -1;
    long _heapBytes, _committedBytes, _idleM = -1;
    string? _text;

    public void UpdateUsed()
    {
        var gcCount = GC.CollectionCount(0) + GC.CollectionCount(2);
        if (gcCount != _gcCount)
        {
            var info = GC.GetGCMemoryInfo();
            _heapBytes = info.HeapSizeBytes;
            _committedBytes = info.TotalCommittedBytes;
            _gcCount = gcCount;
        }
        var used = GC.GetTotalMemory(false) / 1000000;
        var all = ResidentMemory.Bytes() / 1000000;
        var max = Math.Max(Max, _heapBytes / 1000000);
        var idle = Math.Max(0, _committedBytes - _heapBytes) / 1000000;
        if (_text is not null && ReferenceEquals(sUserMemory, _text) && used == MonoUsedM && all == AllMemory && max == Max && idle == _idleM)
            return;
        MonoUsedM = used;
        AllMemory = all;
        Max = max;
        _idleM = idle;
        var inv = CultureInfo.InvariantCulture;
        sUserMemory = _text = "MonoUsed:" + MonoUsedM.ToString(inv) + "M\n" + "AllMemory:" + AllMemory.ToString(inv) + "M\n"
            + "UnUsedReserved:" + idle.ToString(inv) + "M\n" + "MAX!!!!:" + Max.ToString(inv) + "M\n";
    }

    protected override void OnOverlay()
    {
        if (OnMemoryGUI) Overlay.Label(new Rect(10, 10, 200, 100), sUserMemory, guiStyleHeader);
    }
}
