using Client.Shell;
using Orrin;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Resources;

/// <summary>
/// Fetches atlas textures by plain GET from a resource server, one download per path however many atlases wait
/// for it, and hands each material over on the main thread. A failure, a refusal or a time-out ends the wait with
/// no material (and one log line), so that nothing stays counted as loading for ever.
/// </summary>
internal sealed class WebAtlasDownloads
{
    [ProcessWide("one connection pool for the process, as an HTTP client is meant to be kept")]
    static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly Dictionary<string, List<Action<Material?>>> _waiting = new(StringComparer.Ordinal);
    int _generation;

    /// <summary>Downloads waiting or running.</summary>
    public int Count => _waiting.Count;

    public void Get(string url, TimeSpan timeout, Action<Material?> done)
    {
        if (_waiting.TryGetValue(url, out var list))
        {
            list.Add(done);
            return;
        }
        _waiting[url] = [done];
        var generation = _generation;
        _ = FetchAsync(url, timeout, generation);
    }

    /// <summary>Forgets every waiting download: answers that arrive later are dropped.</summary>
    public void Clear()
    {
        _waiting.Clear();
        _generation++;
    }

    async Task FetchAsync(string url, TimeSpan timeout, int generation)
    {
        byte[]? bytes = null;
        string? failure = null;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var response = await s_http.GetAsync(url, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            else failure = "HTTP " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OperationCanceledException) { failure = "no answer within " + timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"; }
        catch (HttpRequestException e) { failure = e.Message; }
        MainThread.Post(() => Finish(url, generation, bytes, failure));
    }

    void Finish(string url, int generation, byte[]? bytes, string? failure)
    {
        if (generation != _generation || !_waiting.Remove(url, out var callbacks)) return;
        Material? material = null;
        if (bytes is not null)
        {
            var texture = new Texture2D(1, 1) { Name = url };
            if (texture.Decode(bytes)) material = new Material(UIWidget.DefaultShader, texture) { Name = url };
            else failure = "not an image";
        }
        if (material is null) LogManager.LogError("UIAtlas材质下载失败：" + url + "，" + failure);
        foreach (var cb in callbacks) cb(material);
    }
}
