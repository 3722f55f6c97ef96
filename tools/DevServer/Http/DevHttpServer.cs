using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Http;

/// <summary>
/// The local HTTP host on 127.0.0.1: one Kestrel server whose routes are added by the endpoint classes
/// (the resource folder, and whatever else maps itself onto the host) before it starts.
/// </summary>
public sealed class DevHttpServer : IDisposable
{
    readonly WebApplication _app;

    /// <summary>Starts the host on the port (0: a free one); every callback maps its routes first.</summary>
    public DevHttpServer(int port, params Action<IEndpointRouteBuilder>[] mapRoutes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(System.Net.IPAddress.Loopback, port);
            // Stall and slow-rate tests hold bodies back on purpose: no minimum rate.
            o.Limits.MinResponseDataRate = null;
        });
        _app = builder.Build();
        foreach (var map in mapRoutes) map(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) _app.StopAsync(cts.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
