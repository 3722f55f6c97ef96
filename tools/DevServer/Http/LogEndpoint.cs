using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Http;

/// <summary>
/// The report endpoint "/log/": records every request's body as it came and answers with the state's chosen
/// status. Analytics reports and info uploads both post here in the local run.
/// </summary>
public static class LogEndpoint
{
    public const string Path = "/log/";
    /// <summary>Bodies above this size are refused (413) instead of being held.</summary>
    public const int MaxBody = 1 << 20;

    public static void Map(IEndpointRouteBuilder routes, LogEndpointState state)
    {
        routes.MapMethods(Path, ["POST", "GET"], async context =>
        {
            var request = context.Request;
            if (request.ContentLength is > MaxBody)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (buffer.Length + n > MaxBody)
                {
                    context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                    return;
                }
                buffer.Write(chunk, 0, n);
            }
            var status = state.NextStatus();
            state.Add(new LogRecord(request.Method, request.Path.Value ?? "", request.Protocol, request.ContentType, request.ContentLength, buffer.ToArray(), status));
            context.Response.StatusCode = status;
        });
    }
}
