namespace Client.Platform;

/// <summary>The head of every analytics report, in this field order.</summary>
public sealed class BigDataHeadInfo
{
    public string deviceId = "";
    public string appVersion = "";
    public string gameVersion = "";
    public string packageName = "";
    public string adId = "";
    public string gameId = "";
}
