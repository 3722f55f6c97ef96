namespace Client.Shell;

public sealed class ServerTimeManager
{
    static ServerTimeManager? s_instance;
    public static ServerTimeManager instance => s_instance ??= new ServerTimeManager();

    /// <summary>Server time in milliseconds; 0 until a server stamp arrives.</summary>
    public double curTime;

    public void InitTime() => curTime = 0;

    /// <summary>Takes a server time stamp in milliseconds.</summary>
    public void UpdateTime(double serverTime) => curTime = serverTime;
}
