using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.HotUpdate;

/// <summary>Python's stock static file server on a free loopback port, serving a folder; stopped on disposal.</summary>
sealed class StaticWebServer : IDisposable
{
    readonly Process _process;

    StaticWebServer(Process process, int port)
    {
        _process = process;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
    }

    public string BaseUrl { get; }

    public static StaticWebServer Start(string folder)
    {
        var port = FreePort();
        var info = new ProcessStartInfo("python3", ["-m", "http.server", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--directory", folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info) ?? throw new InvalidOperationException("python3 did not start");
        // The redirected pipes must be drained, or the server would block on its request log once
        // a pipe filled; the empty handlers discard the text.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new StaticWebServer(process, port);
        // Ready once it accepts a connection.
        for (var i = 0; i < 200; i++)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                // A process that has exited will not listen any more, so waiting ends early.
                // Otherwise 200 tries at 25 ms allow about five seconds.
                if (process.HasExited) break;
                Thread.Sleep(25);
            }
        }
        server.Dispose();
        throw new InvalidOperationException("the static web server did not listen on " + server.BaseUrl);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose; the listener is stopped before returning so that
    /// the child can bind the same number.
    /// </summary>
    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        // The process may exit between the check and the kill, which raises the exception
        // swallowed here.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
