using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Client.Tests.Resources;

/// <summary>
/// Serves atlas textures over real HTTP on loopback: "/atlas/…" answers at once, "/slow/…" once the test opens its
/// gate, "/fail/…" with a server error. Counts the requests per path.
/// </summary>
public sealed class AtlasServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly ConcurrentDictionary<string, int> Hits = new();
    public readonly byte[] Png;

    public AtlasServer(byte[] png)
    {
        Png = png;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/atlas/{**name}", (HttpContext c) => Serve(c));
        _app.MapGet("/slow/{**name}", async (HttpContext c) =>
        {
            await _gate.Task.WaitAsync(c.RequestAborted);
            return Serve(c);
        });
        _app.MapGet("/fail/{**name}", (HttpContext c) =>
        {
            Count(c);
            return Results.StatusCode(500);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Urls.First();
    }

    public string Url { get; }

    /// <summary>Lets the slow route answer.</summary>
    public void Open() => _gate.TrySetResult();

    IResult Serve(HttpContext c)
    {
        Count(c);
        return Results.Bytes(Png, "image/png");
    }

    void Count(HttpContext c) => Hits.AddOrUpdate(c.Request.Path.Value ?? "", 1, (_, n) => n + 1);

    public async ValueTask DisposeAsync()
    {
        _gate.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
