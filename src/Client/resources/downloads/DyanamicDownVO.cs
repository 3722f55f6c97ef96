namespace Client.Resources;

/// <summary>One on-demand download job.</summary>
public sealed class DyanamicDownVO
{
    public string url = "";
    public ResVO resVO = new();
    public int errorCount;
    public Action<ResVO, string>? complete;
    public Action<ResVO>? progress;
    public Action<ResVO, RequestErorr>? error;
    /// <summary>The job's HTTP request; the worker keeps its own and never sets this.</summary>
    public HttpRequestMessage? request;
    public bool isError;
    public RequestErorr requestError = new("", "");

    /// <summary>The file in the persistent "DynamicDown" folder, or null when the server's name would leave that folder.</summary>
    public string? GetFileName() =>
        PathGuard.Resolve(PersistentFileUtil.PERSISTENT_ASSETS_PATH, PersistentFileUtil.DYNAMIC_DOWN_PATH,
            resVO.isCustomAsset ? resVO.name : resVO.wwwPath, "on-demand download");

    public void DoError(string wwwError, string selfErorr)
    {
        requestError.wwwError = wwwError;
        requestError.otherErorr = selfErorr;
        isError = true;
        if (wwwError.Contains("timed out", StringComparison.Ordinal) || selfErorr.Contains("timed out", StringComparison.Ordinal))
            requestError.isOverTime = true;
    }
}
