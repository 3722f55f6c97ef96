using System.Globalization;
using Orrin;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>
/// Plain files (custom data such as the audio banks below "CustomDatas/Audio") ship among the packaged assets but
/// are used from the persistent folder: <see cref="StartCustomDataCheck"/> copies the missing ones there, one at a
/// time through the write worker, reporting progress to the scripts. The same class holds the audio padding: a
/// development tool that appends N zero bytes to every sound bank and encoded sound file and writes N into the
/// file name ("music.wem" becomes "music_7.wem"), and the reader that takes the padding off again.
/// </summary>
public sealed class CustomDataControler
{
    public const string ALIAS_RESOURCE = "AliasNameExt";
    public const string AUDIO_FOLDER = "CustomDatas/Audio";
    const string UnpaddedBank = "Init.bnk";

    static CustomDataControler s_instance = new();
    static int _aliasLen = -1;

    public static CustomDataControler instance => s_instance;

    Action? _completeBack;
    Action<AsynProgressVO>? _processBack;
    readonly List<ResVO> _initList = new();
    int _initNum;
    int _failedNum;

    /// <summary>Files of the last copy that the write worker refused (MD5, read or write failure); each was logged
    /// and skipped, so the copy still completes.</summary>
    public int failedNum => _failedNum;

    internal static void ResetStatics()
    {
        s_instance = new CustomDataControler();
        _aliasLen = -1;
    }

    /// <summary>Copies every plain-file record of the catalog that is missing in the persistent folder and present
    /// among the packaged assets; processBack after each file, completeBack at the end.</summary>
    public void StartCustomDataCheck(Action? completeBack, Action<AsynProgressVO>? processBack)
    {
        _completeBack = completeBack;
        _processBack = processBack;
        _initList.Clear();
        _failedNum = 0;
        foreach (var vo in GameVersion.instance.GetResNotABVOList())
        {
            if (!PersistentFileUtil.IsExistFile(vo.name) && StreamingFileUtil.IsExistFile(vo.name)) _initList.Add(vo);
        }
        _initNum = _initList.Count;
        StartInit();
    }

    void StartInit()
    {
        if (_initList.Count == 0)
        {
            if (_failedNum > 0) EngineLog.Warning($"CustomDataControler: {_failedNum.ToString(CultureInfo.InvariantCulture)} 个文件复制失败");
            _completeBack?.Invoke();
            return;
        }
        var vo = _initList[0];
        _initList.RemoveAt(0);
        DecompressionAndWriteFileUtil.instance.AddDecompressFile(vo, false, FileEnd, FileFailed);
    }

    void FileEnd(string name, ResVO? vo)
    {
        _processBack?.Invoke(new AsynProgressVO { allAsynNum = _initNum, curCompleteAsynNum = _initNum - _initList.Count });
        StartInit();
    }

    // The write worker reports a failed file (where the copy would otherwise wait for good): log it, count it, and
    // go on as after a copied file, so the copy always ends.
    void FileFailed(string name, ResVO? vo)
    {
        _failedNum++;
        EngineLog.Warning("CustomDataControler: 复制失败 " + name);
        FileEnd(name, vo);
    }

    /// <summary>The padding length N: the sum of the UTF-16 code units of the built-in text "AliasNameExt", minus
    /// one; 0 for an empty text. Computed once.</summary>
    public static int GetAliasLen()
    {
        if (_aliasLen >= 0) return _aliasLen;
        var text = BuiltinResources.Load<TextAsset>(ALIAS_RESOURCE)
            ?? throw new InvalidOperationException("CustomDataControler: the built-in text \"" + ALIAS_RESOURCE + "\" is missing");
        if (string.IsNullOrEmpty(text.Text)) _aliasLen = 0;
        else
        {
            var len = -1;
            foreach (var c in text.Text) len += c;
            _aliasLen = len;
        }
        return _aliasLen;
    }

    public static string GetAliasNameExt() => "_" + GetAliasLen().ToString(CultureInfo.InvariantCulture);

    /// <summary>Pads every ".wem" and ".bnk" file (but "Init.bnk") below the packaged audio folder, unpadding a
    /// file padded before first. It rewrites the packaged folder, so it runs on a development machine.</summary>
    public static void AudioFileConfusion()
    {
        _aliasLen = -1;
        var root = StreamingFileUtil.STREAMING_FILE_ASSETS_PATH + "/" + AUDIO_FOLDER;
        var files = Directory.Exists(root) ? Directory.GetFiles(root, "*", SearchOption.AllDirectories) : [];
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var fileName = Path.GetFileName(path);
            var ext = Path.GetExtension(fileName);
            if (ext is not (".wem" or ".bnk") || fileName == UnpaddedBank) continue;
            var bytes = File.ReadAllBytes(path);
            // The renames work on the file name only, so a folder name never changes.
            var targetName = fileName;
            if (fileName.Contains('_', StringComparison.Ordinal))
            {
                bytes = AudioFileUnConfusion(bytes, fileName);
                var afterFirst = fileName[(fileName.IndexOf('_', StringComparison.Ordinal) + 1)..];
                var second = afterFirst.IndexOf('_', StringComparison.Ordinal);
                var padPart = "_" + (second < 0 ? afterFirst : afterFirst[..second]);
                targetName = targetName.Replace(padPart, second < 0 ? ext : "", StringComparison.Ordinal);
            }
            var n = GetAliasLen();
            var padded = new byte[bytes.Length + n];
            bytes.CopyTo(padded, 0);
            var dot = targetName.LastIndexOf(ext, StringComparison.Ordinal);
            targetName = targetName[..dot] + GetAliasNameExt() + ext;
            File.Delete(path);
            File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(path)!, targetName), padded);
        }
        EngineLog.Info("音频文件混淆成功");
    }

    /// <summary>The bytes of a padded file without their padding; "Init.bnk" is never padded. A name without a
    /// decimal N after its first '_', or an N outside 0 to the data's length, is refused with an error.</summary>
    public static byte[] AudioFileUnConfusion(byte[] fileDatas, string fileName)
    {
        if (fileName == UnpaddedBank) return fileDatas;
        var parts = Path.GetFileNameWithoutExtension(fileName).Split('_');
        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new InvalidDataException("CustomDataControler: \"" + fileName + "\" carries no padding length");
        if (n > fileDatas.Length)
            throw new InvalidDataException("CustomDataControler: \"" + fileName + "\" is shorter than its padding");
        return fileDatas[..(fileDatas.Length - n)];
    }
}
