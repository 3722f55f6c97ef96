using System.Globalization;
using DevServer;

// Runs the game server alone: dotnet run --project tools/DevServer -- [--port N]
var port = 0;
for (var i = 0; i < args.Length - 1; i++)
    if (args[i] == "--port") port = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
using var server = new DevGameServer(port);
Console.WriteLine("DevServer listening on " + server.Address);
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
