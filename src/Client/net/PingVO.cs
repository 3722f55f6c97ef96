namespace Client.Net;

/// <summary>One sample of the ping measurement: the address and the round trip in ms, −1 when it timed out.</summary>
public sealed class PingVO
{
    public string ip = "";
    public int time;

    public void Init()
    {
        ip = "";
        time = 0;
    }

    public string ToUploadString() => time.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool isPingOut() => time == -1;
}
