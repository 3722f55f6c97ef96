namespace DevServer.Http;

/// <summary>The process-wide local resource server that the app starts when no resource server is configured.</summary>
public static class EmbeddedResourceServer
{
    static DevHttpServer? s_http;
    static ResourceFolderServer? s_folder;
    static readonly LogEndpointState s_reports = new();

    public static ResourceFolderServer? Folder => s_folder;

    /// <summary>What the report endpoint ("/log/") of the same server received.</summary>
    public static LogEndpointState Reports => s_reports;

    /// <summary>The server's own address ("http://127.0.0.1:port"), or null before <see cref="Start"/>.</summary>
    public static string? BaseAddress
    {
        get { lock (typeof(EmbeddedResourceServer)) return s_http?.BaseAddress; }
    }

    /// <summary>Starts the server once on a free loopback port over the folder; returns the base address of the files, ending in "/".</summary>
    public static string Start(string folder)
    {
        lock (typeof(EmbeddedResourceServer))
        {
            if (s_http == null)
            {
                s_folder = new ResourceFolderServer(folder);
                var files = s_folder;
                // The local run's analytics and info uploads go to the same server.
                s_http = new DevHttpServer(0, routes =>
                {
                    files.MapRoutes(routes);
                    LogEndpoint.Map(routes, s_reports);
                });
            }
            return s_http.BaseAddress + ResourceFolderServer.Prefix;
        }
    }
}
