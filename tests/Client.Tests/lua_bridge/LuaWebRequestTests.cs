/*
 * Runs request scripts against a Kestrel server that lives inside the test process. The
 * constructor maps the routes, starts the server and reads back its address. Send hands that
 * address to a script as "base", takes the request the script returns and waits until it is done;
 * the tests then check status, error and content, partly through Lua again. xUnit builds the class
 * anew for every test case, so each case has its own server and Lua environment.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orrin.Rendering;

namespace Client.Tests.LuaBridge;

/// <summary>Scripts' web requests and forms against a real HTTP server on 127.0.0.1.</summary>
[Collection("Engine")]
public sealed class LuaWebRequestTests : IDisposable
{
    readonly LuaTestEnv _env = new();
    readonly WebApplication _app;
    readonly string _base;

    public LuaWebRequestTests()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync has bound it.
        builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapGet("/hello", () => "hi there");
        _app.MapGet("/missing", () => Results.NotFound("no such page"));
        _app.MapPost("/echo", async (HttpRequest r) =>
        {
            using var reader = new StreamReader(r.Body);
            return r.ContentType + "|" + await reader.ReadToEndAsync();
        });
        // The sides differ (2 by 3) so that a swapped width and height would fail the image test.
        var png = new Texture2D(2, 3);
        png.SetPixel(1, 2, new Color32(10, 20, 30, 255));
        var bytes = png.EncodePng();
        _app.MapGet("/image.png", () => Results.Bytes(bytes, "image/png"));
        _app.StartAsync().GetAwaiter().GetResult();
        _base = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// The code becomes the body of a function with the parameter "base" and must return the
    /// request itself, or the type check fails.
    /// </summary>
    Client.Net.WebRequest Send(string code)
    {
        var req = Assert.IsType<Client.Net.WebRequest>(_env.Fn("function(base) " + code + " end").Invoke(_base));
        // The transfer takes real time on the loopback: wait on the clock, not on frames.
        Assert.True(SpinWait.SpinUntil(() => req.isDone, TimeSpan.FromSeconds(20)), "the request did not finish");
        return req;
    }

    /// <summary>
    /// The form case shows the escaping: 'a b&amp;c' travels as a%20b%26c, so its &amp; does not
    /// start a new field, and the number 7 is written as plain text. The 404 case expects an empty
    /// text although the server sends a message with it.
    /// </summary>
    [Theory]
    [InlineData("return Orrin.WebRequest.Get(base .. '/hello'):SendWebRequest()", 200, "", "hi there")]
    [InlineData("return Orrin.WebRequest.Get(base .. '/missing'):SendWebRequest()", 404, "404", "")]
    [InlineData("local f = Orrin.WebForm() f:AddField('name', 'a b&c') f:AddField('lv', 7) return Orrin.WebRequest.Post(base .. '/echo', f):SendWebRequest()",
        200, "", "application/x-www-form-urlencoded|name=a%20b%26c&lv=7")]
    public void A_script_gets_and_posts(string code, int status, string errorPart, string body)
    {
        var req = Send(code);
        Assert.Equal(status, req.responseCode);
        if (errorPart.Length == 0) Assert.Equal("", req.error);
        else Assert.Contains(errorPart, req.error);
        Assert.Equal(body, _env.Fn("function(r) return r.downloadHandler.text end").Invoke(req));
    }

    [Fact]
    public void An_image_arrives_as_a_texture()
    {
        var req = Send("return Orrin.TextureWebRequest.GetTexture(base .. '/image.png'):SendWebRequest()");
        var r = (object?[])_env.Fn("function(r) local t = Orrin.TextureDownloadHandler.GetContent(r) return t.Width, t.Height end").Call(req)!;
        Assert.Equal(new object?[] { 2.0, 3.0 }, r);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("not a url")]
    public void Only_web_addresses_are_requested(string url)
    {
        // A refused address still gives a request that reaches isDone, so Send returns and the
        // reason is read from its error. The address is pasted between single quotes and must not
        // contain one.
        var req = Send("return Orrin.WebRequest.Get('" + url + "'):SendWebRequest()");
        Assert.Contains("only http and https", req.error);
        Assert.Empty(req.downloadHandler.data);
    }
}
