namespace Client.Platform;

/// <summary>
/// The native bridge: forwards calls to the device's native classes and turns their answers, string messages
/// delivered on the main thread to this object's methods, into events. On the desktop the native calls are
/// answered by <see cref="DesktopNativeCalls"/>.
/// </summary>
public sealed class AndroidBright : Behaviour
{
    public const string ObjectName = "AndroidBright";

    public static AndroidBright? instance { get; set; }

    /// <summary>Makes the bridge's object once per process; it survives scene loads.</summary>
    public static AndroidBright Init()
    {
        if (instance != null && instance.IsAlive) return instance;
        var holder = new SceneObject(ObjectName);
        holder.KeepAcrossLoads();
        return holder.Add<AndroidBright>();
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Asks for a copy of a packaged file; its end comes back as the message "WriteFileByFileStream_" + result.</summary>
    public void CopyFileByStreamingAsset(string filePath, string targetFilePath, int obbVersion) =>
        DesktopNativeCalls.WriteFileByFileStream(filePath, targetFilePath, obbVersion);

    public float GetCopyFileProgress(string fileName) => DesktopNativeCalls.GetWriteFileProgess(fileName);

    /// <summary>The packaged bundle and sound-bank files, each as folder + "/" + name. The argument is not used.</summary>
    public List<string> GetAllFileFromAssets(string empty)
    {
        var list = new List<string>();
        foreach (var folder in new[] { "ABAsset", "CustomDatas/Audio/GeneratedSoundBanks/Android" })
            foreach (var name in DesktopNativeCalls.GetAllFileFromAssets(folder).Split('|'))
                if (name.Length > 0) list.Add(folder + "/" + name);
        return list;
    }

    public int getVersionCode() => DesktopNativeCalls.GetVersionCode();

    public void DoRestart(int delay) => DesktopNativeCalls.DoRestart(delay);

    public void QuitGame()
    {
        EngineLog.Info("采用Orrin提供的退出程序的方案, 可能会存在部分的bug");
        Application.Quit();
    }

    /// <summary>A native message: a function name, "_", and the data (further "_" stay in the data).</summary>
    public void CustomEvent(string? param)
    {
        if (string.IsNullOrEmpty(param)) return;
        var cut = param.IndexOf('_', StringComparison.Ordinal);
        var name = cut < 0 ? param : param[..cut];
        var data = cut < 0 ? "" : param[(cut + 1)..];
        EngineLog.Info("CustomEvent:funName:" + name + ",data:" + data);
        if (name == "WriteFileByFileStream")
            EventManager.instance.SendEvent(GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, null, [name, data]);
    }
}
