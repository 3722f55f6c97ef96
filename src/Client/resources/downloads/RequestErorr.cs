using Orrin;

namespace Client.Resources;

/// <summary>Why a download failed: the transfer's own error text, or another reason (a check, a stall).</summary>
public sealed class RequestErorr
{
    public const string OVER_TIME_COUNT_KEY = "DownOverTimeCount";

    public string wwwError;
    public string otherErorr;
    public bool isOverTime;

    public RequestErorr(string? wwwError, string otherErorr)
    {
        this.wwwError = wwwError ?? "ErrorNull";
        this.otherErorr = otherErorr;
    }

    public string error => string.IsNullOrEmpty(wwwError) ? otherErorr : wwwError;

    /// <summary>Advances the stored download-error counter and returns it; any failure gives 0.</summary>
    public static int SetOverTimeCount()
    {
        try
        {
            var data = LocalData.data;
            var stored = data.GetData(OVER_TIME_COUNT_KEY);
            if (stored == null)
            {
                data.SetData(OVER_TIME_COUNT_KEY, 0);
                return 0;
            }
            var next = Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture) + 1;
            data.SetData(OVER_TIME_COUNT_KEY, next);
            return next;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or IOException)
        {
            EngineLog.Info(e.Message + "," + e.StackTrace);
            return 0;
        }
    }
}
