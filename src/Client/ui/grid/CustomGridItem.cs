using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Orrin;

namespace Client.UI;

/// <summary>One item view of a virtualized grid: the element it shows, its layout table and the grid's callbacks.</summary>
[OrrinComponent("CustomGridItem")]
public class CustomGridItem : PoolGameObjectData
{
    public Dictionary<string, LuaFunction>? luaFun;
    public int itemHeight = 20;
    public int itemWidth = 20;
    public string itemName = "";
    public object? data;
    public object? addInfo;
    public object? posTable;

    Transform? _trans;

    public Transform GetTrans() => _trans ??= Transform;

    public override string DataName() => itemName;

    /// <summary>A name-to-function map becomes the view's callbacks (the view's shown element is <see cref="data"/>, not this).</summary>
    public override void Init(object? data = null)
    {
        base.Init(data);
        if (data is Dictionary<string, LuaFunction> map) luaFun = map;
    }

    /// <summary>
    /// Lets go of what the view holds. Only the view's own slot is offered "Dispose": the data element belongs to
    /// the script's list and is shown again later, so it is released, never disposed.
    /// </summary>
    public override void Destory()
    {
        base.Destory();
        luaFun = null;
        if (addInfo is LuaTable t)
        {
            if (t["Dispose"] is LuaFunction dispose) dispose.Call(t);
            t.Dispose();
        }
        addInfo = null;
        data = null;
        posTable = null;
    }

    public virtual void CalSize(object? element)
    {
        if (luaFun is null || !luaFun.TryGetValue("CalSize", out var fn))
            throw new InvalidOperationException("CustomGridItem.CalSize: no \"CalSize\" registered");
        var r = fn.Call(element, this);
        if (r is not { Length: > 0 } || r[0] is not LuaTable size)
            throw new InvalidOperationException("CustomGridItem.CalSize: \"CalSize\" returned no table");
        itemHeight = ToInt(size["height"], "height");
        itemWidth = ToInt(size["width"], "width");
        size.Dispose();
    }

    /// <summary>Numbers arrive from Lua as doubles (or integer text); a whole number in either form is a size.</summary>
    static int ToInt(object? v, string name)
    {
        var text = v switch
        {
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v?.ToString(),
        };
        if (text is null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new FormatException("CustomGridItem.CalSize: \"" + name + "\" is not an integer: " + (text ?? "nil"));
        return n;
    }

    public virtual void Refresh(object? element)
    {
        if (luaFun is not null && luaFun.TryGetValue("Refresh", out var fn)) fn.Call(element, this);
    }

    public virtual object? GetData() => data;
}
