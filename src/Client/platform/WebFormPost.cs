using Orrin;

namespace Client.Platform;

/// <summary>A form post that a routine waits on: it runs off the main thread and is polled once a frame.</summary>
public sealed class WebFormPost : IYieldCondition
{
    [ProcessWide("one connection pool for the process, as an HTTP client is meant to be kept")]
    static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(30) };

    readonly Task<string?> _task;

    /// <summary>Posts the fields, URL-encoded, in their order.</summary>
    public WebFormPost(Uri url, IReadOnlyList<KeyValuePair<string, string>> fields) => _task = Run(url, fields);

    public bool IsDone => _task.IsCompleted;

    /// <summary>The transport or HTTP error, once done; null when the post succeeded.</summary>
    public string? error => _task.IsCompleted ? _task.Result : null;

    static async Task<string?> Run(Uri url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        try
        {
            using var content = new FormUrlEncodedContent(fields);
            using var response = await s_client.PostAsync(url, content).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null
                : ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return e.Message;
        }
    }
}
