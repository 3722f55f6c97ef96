using Client.LuaBridge;
using Client.Resources;

namespace Client.UI;

/// <summary>
/// The layout of one data element of a virtualized grid, mirrored into a Lua table that scripts read.
/// The table is written only when the numbers changed since the last read.
/// </summary>
public sealed class CustomGridPosVO : PoolData
{
    public int x, y, width, height, index;
    bool isDirty;
    LuaTable? _luaTable;

    public CustomGridPosVO()
    {
        _luaTable = NewTable();
        InitTable();
    }

    static LuaTable? NewTable() => LuaManager.luaSvr?.luaState is { IsClosed: false } s ? s.NewTable() : null;

    public LuaTable? luaTable
    {
        get
        {
            DoTable();
            return _luaTable;
        }
    }

    public void InitTable()
    {
        if (_luaTable is not null && !isRemove) isDirty = true;
    }

    public override void Init()
    {
        // A record pooled before a restart holds a table of the closed Lua state: it gets one of the current state.
        if (_luaTable is not { IsValid: true } && !isRemove)
        {
            _luaTable?.Dispose();
            _luaTable = NewTable();
        }
        Reset();
    }

    public override void Destory() => Reset();

    public override void RemoveFromMemory()
    {
        base.RemoveFromMemory();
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
