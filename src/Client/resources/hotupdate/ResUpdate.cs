namespace Client.Resources;

/// <summary>The persistent version list and the hot update's download and delete lists.</summary>
public sealed partial class ResUpdate
{
    static ResUpdate? s_instance;
    public static ResUpdate instance => s_instance ??= new ResUpdate();

    public ResText resText = new();
    public Dictionary<string, ResVO> resList = new(StringComparer.Ordinal);
    public Dictionary<string, ResVO> delList = new(StringComparer.Ordinal);

    static readonly object s_saveLock = new();
    static long s_lastWrittenRevision = -1;
    static ResText? s_lastWrittenList;

    /// <summary>Where a deferred save goes; the write worker takes it over when it exists. Default: a background task.</summary>
    public static Action<Action> deferredSaveRunner = work => Task.Run(work);

    /// <summary>Forgets the lists and the last write and puts the save runner back; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        s_instance = null;
        lock (s_saveLock)
        {
            s_lastWrittenList = null;
            s_lastWrittenRevision = -1;
        }
        deferredSaveRunner = work => Task.Run(work);
        s_warnedNoKey = false;
    }

    public void Init()
    {
        resList.Clear();
        delList.Clear();
        resText = new ResText();
    }

    public void InitPersistentVersionData(string versionText) => resText.SetData(versionText);

    public void AddResVO(ResVO vo) => resText.AddResVO(vo);

    /// <summary>Rebuilds the catalog's current record sets from the persistent list.</summary>
    public void UpdateCurVersioConfig() => GameVersion.instance.InitCurVersionVO(resText.text);
    public void AddNotABResVO(ResVO vo) => resText.AddNotABResVO(vo);

    /// <summary>Writes ABAsset/Version.txt now, or hands the write to the background.</summary>
    public void SaveVersionFile(bool isRightNow)
    {
        var list = resText;
        if (isRightNow) WriteVersion(list);
        else deferredSaveRunner(() => WriteVersion(list));
    }

    /// <summary>
    /// Takes the text and writes it under one lock, and never writes text older than what was last written,
    /// so saves from two threads cannot lose entries. The file store replaces the file by a rename, so a crash
    /// mid-write leaves the old file, never a truncated one.
    /// </summary>
    static void WriteVersion(ResText list)
    {
        lock (s_saveLock)
        {
            var (text, revision) = list.Snapshot();
            // Every file the text names was added before its record was registered: on the disk before the list.
            UnflushedFiles.FlushAll();
            if (string.IsNullOrEmpty(text)) return;
            if (ReferenceEquals(list, s_lastWrittenList) && revision <= s_lastWrittenRevision) return;
            var rel = PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_NAME;
            if (PersistentFileUtil.Resolve(PathData.URL_UNCOMPRESS_ASSET) is { } dir) Directory.CreateDirectory(dir);
            if (!PersistentFileUtil.WriteFile(rel, text)) return;
            s_lastWrittenList = list;
            s_lastWrittenRevision = revision;
        }
    }
}
