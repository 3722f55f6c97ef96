using Client.LuaBridge;

namespace Client.UI;

/// <summary>
/// The layout of one data element of a virtualized grid, mirrored into a Lua table that scripts read.
/// The table is written only when the numbers changed since the last read.
/// </summary>
public sealed class CustomGridPosVO
{
    public int x, y, width, height, index;
    bool isDirty;
    bool _removed;
    LuaTable? _luaTable;

    public CustomGridPosVO()
    {
        _luaTable = LuaManager.luaSvr?.luaState is { IsClosed: false } s ? s.NewTable() : null;
        InitTable();
    }

    public LuaTable? luaTable
    {
        get
        {
            DoTable();
            return _luaTable;
        }
    }

    internal bool HasLiveTable => _luaTable is { IsValid: true };

    public void InitTable()
    {
        if (_luaTable is not null && !_removed) isDirty = true;
    }

    public void Init() => Reset();

    public void Destory() => Reset();

    public void RemoveFromMemory()
    {
        _removed = true;
        x = y = width = height = index = 0;
        _luaTable?.Dispose();
        _luaTable = null;
    }

    void Reset()
    {
        x = y = width = height = index = 0;
        InitTable();
    }

    static void SetInt(KeraLua.Lua l, string key, int value)
    {
        l.PushInteger(value);
        l.SetField(-2, key);
    }

    void DoTable()
    {
        if (!isDirty || _luaTable is null) return;
        // Written in place: the window pass refreshes records every scrolled frame, without boxing the numbers.
        if (_luaTable.PushSelf(out var s))
        {
            var l = s.L;
            SetInt(l, "x", x);
            SetInt(l, "y", y);
            SetInt(l, "width", width);
            SetInt(l, "height", height);
            SetInt(l, "index", index);
            l.Pop(1);
        }
        isDirty = false;
    }
}
