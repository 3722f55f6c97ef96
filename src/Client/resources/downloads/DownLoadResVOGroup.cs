using Client.Shell;

namespace Client.Resources;

/// <summary>
/// A download group: the missing bundles of one requested path, the load callbacks that wait for them, and the
/// progress of each record weighted by its size.
/// </summary>
public sealed class DownLoadResVOGroup
{
    public int sortIndex;
    public string pathName = "";
    public readonly List<Action<object?, object?>?> actions = new();
    public readonly List<object?> parms = new();
    public bool isABPackage;
    public bool isBackground;
    public int errorRetryTime;
    string? _progressEventName;
    string? _completeEventName;
    string? _errorEventName;
    public readonly Dictionary<string, ResVO> downLoadMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> progressMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> fileSizeMap = new(StringComparer.Ordinal);

    public string progressEventName => _progressEventName ??= GameEventType.DYNAMIC_RES_DOWN_LOAD_PROGRESS + "_" + pathName;
    public string completeEventName => _completeEventName ??= GameEventType.DYNAMIC_RES_DOWN_LOAD_COMPLETE + "_" + pathName;
    public string errorEventName => _errorEventName ??= GameEventType.DYNAMIC_RES_DOWN_LOAD_ERROR + "_" + pathName;

    public void AddDownLoadResVO(ResVO resVO)
    {
        if (downLoadMap.ContainsKey(resVO.name)) return;
        downLoadMap[resVO.name] = resVO;
        progressMap[resVO.name] = 0;
    }

    /// <summary>Each record's weight: its share of the total size; equal shares when the sizes sum to 0.</summary>
    public void InitFileSize()
    {
        if (fileSizeMap.Count > 0 || downLoadMap.Count == 0) return;
        var total = totalSize;
        foreach (var (name, vo) in downLoadMap)
            fileSizeMap[name] = total > 0 ? (float)((double)vo.size / total) : 1f / downLoadMap.Count;
    }

    public float curProgress
    {
        get
        {
            InitFileSize();
            var sum = 0f;
            foreach (var (name, p) in progressMap) sum += fileSizeMap.GetValueOrDefault(name) * p;
            return sum;
        }
    }

    /// <summary>The sum of the records' sizes, in 64 bits so that groups above 2 GiB are not reported negative.</summary>
    public long totalSize
    {
        get
        {
            long sum = 0;
            foreach (var vo in downLoadMap.Values) sum += vo.size;
            return sum;
        }
    }

    public string GetAllDownName()
    {
        var text = new System.Text.StringBuilder("加载的状态：" + (isBackground ? "True" : "False") + ",");
        foreach (var name in downLoadMap.Keys) text.Append("resName:").Append(name).Append('\n');
        return text.ToString();
    }
}
