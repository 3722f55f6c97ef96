namespace Client.Shell;

/// <summary>One line of the error log, as buffered and as stored.</summary>
public sealed class LogVO
{
    /// <summary>The resource version under which the line was logged; stored with the line and kept on resume.</summary>
    public string version = "";
    public string time = "";
    public string logType = LogManager.NORMAL;
    public string message = "";
    /// <summary>The whole stored record, when the line was parsed back.</summary>
    public string oriMessage = "";

    public void Init(string version, string time, string logType, string message)
    {
        this.version = version;
        Init(time, logType, message);
    }

    public void Init(string time, string logType, string message)
    {
        this.time = time;
        this.logType = logType;
        this.message = message;
    }

    /// <summary>The stored form of the record.</summary>
    public string toLocalString() => "version:" + version + "   time:" + time + "," + logType + "：" + LogManager.EscapeMessage(message);

    /// <summary>The uploaded form of the record.</summary>
    public string toString() => "version:" + version + "," + logType + ":" + message;
}
