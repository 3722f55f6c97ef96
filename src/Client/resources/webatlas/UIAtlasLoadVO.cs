using Orrin.UI;

namespace Client.Resources;

/// <summary>A request for an atlas's material: who asked, what to hand back, whom to call.</summary>
public sealed class UIAtlasLoadVO
{
    /// <summary>The cache never grows past this many idle records.</summary>
    const int MaxCached = 50;

    public UIAtlas? targetObject;
    public object? param;
    public Action<object?, object?>? callBack;
    public string path = "";

    public static readonly List<UIAtlasLoadVO?> _cache = [];

    public static UIAtlasLoadVO CreateVO(string pathS, Action<object?, object?>? call, UIAtlas? gObj, object? param = null)
    {
        UIAtlasLoadVO? vo = null;
        if (_cache.Count > 0)
        {
            vo = _cache[0];
            _cache.RemoveAt(0);
        }
        vo ??= new UIAtlasLoadVO();
        vo.init(pathS, call, gObj, param);
        return vo;
    }

    public static void RecoverVO(UIAtlasLoadVO? vo)
    {
        if (vo is null) return;
        vo.recover();
        if (_cache.Count <= MaxCached) _cache.Add(vo);
    }

    public static void Clear() => _cache.Clear();

    public void init(string pathS, Action<object?, object?>? call, UIAtlas? gObj, object? parm)
    {
        path = pathS ?? "";
        callBack = call;
        targetObject = gObj;
        param = parm;
    }

    public void recover()
    {
        path = "";
        callBack = null;
        targetObject = null;
        param = null;
    }
}
