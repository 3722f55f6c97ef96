using System.Globalization;
using DevServer;
using DevServer.Http;

// Runs the game server alone: dotnet run --project tools/DevServer -- [--port N] [--resources DIR [--http-port N]]
// With --resources it also serves that folder (what ContentBuilder writes for the resource server) over HTTP.
var port = 0;
var httpPort = 0;
string? resources = null;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--port") port = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--http-port") httpPort = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--resources") resources = args[i + 1];
}
using var server = new DevGameServer(port);
Console.WriteLine("DevServer listening on " + server.Address);
using var folder = resources == null ? null : new ResourceFolderServer(resources);
using var http = folder == null ? null : new DevHttpServer(httpPort, folder.MapRoutes);
if (http != null) Console.WriteLine("DevServer resources at " + http.BaseAddress + ResourceFolderServer.Prefix);
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
