namespace DevServer.Http;

/// <summary>The process-wide local resource server that the app starts when no resource server is configured.</summary>
public static class EmbeddedResourceServer
{
    static DevHttpServer? s_http;
    static ResourceFolderServer? s_folder;

    public static ResourceFolderServer? Folder => s_folder;

    /// <summary>Starts the server once on a free loopback port over the folder; returns the base address of the files, ending in "/".</summary>
    public static string Start(string folder)
    {
        lock (typeof(EmbeddedResourceServer))
        {
            if (s_http == null)
            {
                s_folder = new ResourceFolderServer(folder);
                s_http = new DevHttpServer(0, s_folder.MapRoutes);
            }
            return s_http.BaseAddress + ResourceFolderServer.Prefix;
        }
    }
}
