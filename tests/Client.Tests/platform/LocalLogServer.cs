/*
 * Runs the log endpoint inside the test process, so a test can post to it over real HTTP. The
 * constructor starts the host and then reads back its address. The mapped endpoint and the test
 * share State: a test sets the answer there, and Await reads the recorded requests from it.
 * Dispose stops the host, so tests hold it in a using.
 */
using DevServer.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Client.Tests.Platform;

/// <summary>The report endpoint on a Kestrel host of its own, on 127.0.0.1 and a free port.</summary>
public sealed class LocalLogServer : IDisposable
{
    readonly WebApplication _app;
    public readonly LogEndpointState State = new();

    public LocalLogServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address can be read only after
        // StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, 0));
        _app = builder.Build();
        LogEndpoint.Map(_app, State);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl { get; }

    /// <summary>Waits (bounded) for that many requests and returns them all.</summary>
    public IReadOnlyList<LogRecord> Await(int count)
    {
        // The message is built after the wait has ended, so it gives the count reached by then.
        Assert.True(State.WaitFor(count, TimeSpan.FromSeconds(20)), $"the endpoint got {State.Records.Count} requests, not {count}");
        return State.Records;
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
