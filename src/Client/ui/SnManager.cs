namespace Client.UI;

/// <summary>Window serials: taken smallest first, in blocks of 100, never reused during a run.</summary>
public sealed class SnManager
{
    public const int MAX_SN_AMOUNT = 100;

    static SnManager? s_instance;

    /// <summary>Forgets the serial depot; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    public static SnManager instance => s_instance ??= new SnManager();

    public int _snApplyNum;
    public List<int> _snDepot;
    public Dictionary<int, int> _snDepotDic = new();

    SnManager()
    {
        _snDepot = NeedMoreSn(0);
        foreach (var sn in _snDepot) _snDepotDic[sn] = sn;
    }

    public int GetSn()
    {
        if (_snDepot.Count == 0)
        {
            _snApplyNum++;
            foreach (var sn in NeedMoreSn(_snApplyNum))
            {
                _snDepot.Add(sn);
                _snDepotDic[sn] = sn;
            }
        }
        var first = _snDepot[0];
        _snDepot.RemoveAt(0);
        _snDepotDic.Remove(first);
        return first;
    }

    public List<int> NeedMoreSn(int snApplyNum)
    {
        var list = new List<int>(MAX_SN_AMOUNT);
        for (var i = 0; i < MAX_SN_AMOUNT; i++) list.Add(MAX_SN_AMOUNT * snApplyNum + i);
        return list;
    }

    /// <summary>Serials are not given back: a destroyed window's serial is never handed out again.</summary>
    public void DisposeSn(int sn) { }
}
