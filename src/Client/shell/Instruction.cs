using Client.LuaBridge;
using Client.Net;

namespace Client.Shell;

/// <summary>The direction of an instruction.</summary>
public static class InstructionType
{
    public const string TYPE_SEND = "0";
    public const string TYPE_RESIVE = "1";
}

/// <summary>
/// One request to the game server or one response from it. The framework's own requests and replies are recycled
/// (<see cref="InstructionPool"/>): such an instruction goes back only once the framework is done with it, no code
/// but the framework's and the scripts' saw it, and no script can reach it any more (the Lua values the bridge gave
/// it were collected), so nothing that kept it ever sees it change.
/// </summary>
public sealed class Instruction : IScriptCounted
{
    int _moduleId;
    int _cmd;
    string _type;
    double _sysTime;
    bool _sended;
    object? _serverData;
    readonly SocketClientVO _socketClientVO = new();
    public string socketName;
    double _requestSeverTime;
    double _serverDoTime;
    bool _backType;
    int _byteLength;

    public Instruction(int mId, int key, object? serverData, string type, double sysTime, object? clientData,
        bool isShowLoading, int duration, string sName)
    {
        _moduleId = mId;
        _cmd = key;
        _serverData = serverData;
        _sysTime = sysTime;
        _socketClientVO.clientData = clientData;
        _socketClientVO.isShowLoading = isShowLoading;
        _socketClientVO.duration = duration;
        socketName = sName;
        _type = type;
        _socketClientVO.owner = this;
    }

    // Recycling state, main thread only once lent (the receive thread only fills a rented reply before queueing it).
    bool _lent;
    bool _inUse;
    bool _kept;
    int _scriptRefs;
    bool _ownsBody;
    LuaTable? _spareBody;

    /// <summary>The released holder of an earlier reply's body, for the decoder to fill; null when there is none.</summary>
    internal LuaTable? TakeSpareBody()
    {
        var spare = _spareBody;
        _spareBody = null;
        return spare;
    }

    /// <summary>Keeps a holder the decoder did not use for the next reply.</summary>
    internal void KeepSpareBody(LuaTable? spare)
    {
        if (spare is { IsValid: false }) _spareBody = spare;
    }

    /// <summary>Fills a recycled instruction as the constructor fills a new one.</summary>
    internal void Init(int mId, int key, object? serverData, string type, object? clientData, bool isShowLoading, int duration)
    {
        _moduleId = mId;
        _cmd = key;
        _serverData = serverData;
        _ownsBody = false;
        _type = type;
        _sysTime = 0;
        _sended = false;
        _requestSeverTime = 0;
        _serverDoTime = 0;
        _backType = false;
        _byteLength = 0;
        socketName = "";
        _socketClientVO.clientData = clientData;
        _socketClientVO.isShowLoading = isShowLoading;
        _socketClientVO.duration = duration;
        _socketClientVO.clientSendTime = 0;
    }

    /// <summary>Whether the pool lent this instruction (and may take it back).</summary>
    internal bool IsLent => _lent;

    internal void Lend()
    {
        _lent = true;
        _inUse = true;
        _kept = false;
        _scriptRefs = 0;
    }

    /// <summary>Code that may keep the instruction saw it (a handler of the application's own, an error event):
    /// it is never recycled.</summary>
    internal void MarkKept() => _kept = true;

    /// <summary>The framework is done with a lent instruction: it goes back now, or once the scripts let go of it.</summary>
    internal void EndUse()
    {
        if (!_lent) return;
        _inUse = false;
        TryGiveBack();
    }

    void IScriptCounted.ScriptRefAdded() => _scriptRefs++;

    void IScriptCounted.ScriptHandedOn() => MarkKept();

    void IScriptCounted.ScriptRefReleased()
    {
        if (_scriptRefs > 0) _scriptRefs--;
        TryGiveBack();
    }

    void TryGiveBack()
    {
        if (!_lent || _inUse || _kept || _scriptRefs > 0) return;
        _lent = false;
        // A pooled instruction holds no script data or reply body until it is reused.
        if (_ownsBody && _serverData is LuaTable body)
        {
            // Only the framework had the holder (the scripts had the table itself): the next reply decodes into it.
            body.Dispose();
            _spareBody = body;
        }
        _ownsBody = false;
        _serverData = null;
        _socketClientVO.clientData = null;
        InstructionPool.GiveBack(this);
    }

    public int moduleId { get => _moduleId; set => _moduleId = value; }
    public int cmd { get => _cmd; set => _cmd = value; }
    public string type { get => _type; set => _type = value; }
    public double sysTime { get => _sysTime; set => _sysTime = value; }
    public bool sended { get => _sended; set => _sended = value; }
    public object? serverData { get => _serverData; set { _serverData = value; _ownsBody = false; } }

    /// <summary>The reply's body as the framework decoded it: a holder only the framework has, released on recycling.</summary>
    internal void SetDecodedBody(object? value)
    {
        _serverData = value;
        _ownsBody = value is LuaTable;
    }
    public SocketClientVO socketClientVO => _socketClientVO;
    public double requestServerTime { get => _requestSeverTime; set => _requestSeverTime = value; }
    public double serverDoTime { get => _serverDoTime; set => _serverDoTime = value; }
    public bool backType { get => _backType; set => _backType = value; }
    public int byteLength { get => _byteLength; set => _byteLength = value; }

    public object? clientData { get => _socketClientVO.clientData; set => _socketClientVO.clientData = value; }
    public double clientSendTime { get => _socketClientVO.clientSendTime; set => _socketClientVO.clientSendTime = value; }
    public bool isShowLoading => _socketClientVO.isShowLoading;
    public int duration => _socketClientVO.duration;
}
