/*
 * Serves a fixed body from a loopback server in three ways (announced length, flushed pieces,
 * empty) and fetches it with HttpPollRequest. Each test starts a request, passes it through Finish
 * to wait for its end, then compares its bytes and bodyMd5 with values computed here from the same
 * array. The routes and the assertions share Body, so neither may change it.
 */
using System.Security.Cryptography;
using Client.Net;
using DevServer.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Client.Tests.HotUpdate;

/// <summary>A request that digests its body while it arrives gives the MD5 of exactly the bytes it hands over, whether
/// the server announces the length or streams the body in chunks.</summary>
public sealed class BodyDigestTests : IDisposable
{
    /// <summary>
    /// The product alone repeats every 256 bytes; the shift adds one per 512, so index 0 gives 0
    /// and index 512 gives 1 (6656 + 1, low byte). Losing or swapping neighbouring blocks therefore
    /// changes the content.
    /// </summary>
    static readonly byte[] Body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 13 + (i >> 9))).ToArray();
    readonly DevHttpServer _http = new(0, MapRoutes);

    static void MapRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/sized", async (HttpContext c) =>
        {
            c.Response.ContentLength = Body.Length;
            await c.Response.Body.WriteAsync(Body);
        });
        routes.MapGet("/chunked", async (HttpContext c) =>
        {
            // Makes 43 writes: 42 of 7,001 bytes and a last one of 5,958, which Math.Min keeps
            // inside the array.
            for (var at = 0; at < Body.Length; at += 7_001)
            {
                await c.Response.Body.WriteAsync(Body.AsMemory(at, Math.Min(7_001, Body.Length - at)));
                await c.Response.Body.FlushAsync();
            }
        });
        routes.MapGet("/empty", (HttpContext c) =>
        {
            c.Response.ContentLength = 0;
            return Task.CompletedTask;
        });
    }

    public void Dispose() => _http.Dispose();

    static HttpPollRequest Finish(HttpPollRequest request)
    {
        // The deadline turns a request that never ends into a failed assertion instead of a hung
        // run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.isDone && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.True(request.isDone);
        return request;
    }

    public static TheoryData<string> Paths => new() { "sized", "chunked" };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_digest_is_the_MD5_of_the_bytes_handed_over(string path)
    {
        using var request = Finish(HttpPollRequest.Get(_http.BaseAddress + "/" + path, digestBody: true));
        Assert.Equal("", request.error);
        Assert.Equal(Body, request.bytes);
        // ToHexString gives upper-case digits and the comparison is case-sensitive, so bodyMd5
        // must be upper case too.
        Assert.Equal(Convert.ToHexString(MD5.HashData(Body)), request.bodyMd5);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public void A_request_that_was_not_asked_to_digest_gives_none_and_an_empty_body_gives_the_empty_digest()
    {
        using (var plain = Finish(HttpPollRequest.Get(_http.BaseAddress + "/sized")))
        {
            Assert.Equal(Body, plain.bytes);
            Assert.Equal("", plain.bodyMd5);
        }
        using var empty = Finish(HttpPollRequest.Get(_http.BaseAddress + "/empty", digestBody: true));
        Assert.Empty(empty.bytes);
        // Zero bytes still have an MD5, so this differs from the empty string of a request that
        // was not digested.
        Assert.Equal(Convert.ToHexString(MD5.HashData(ReadOnlySpan<byte>.Empty)), empty.bodyMd5);
    }
}
