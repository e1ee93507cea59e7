/*
 * Runs a real HTTP listener inside the test process, so client code can be tested without an
 * outside network. The constructor binds a port and starts the accept loop, which gives each
 * request its own task; that task looks up a handler by path or answers 404. The route table is
 * shared between the test and those tasks, so it is read and written under its lock. Dispose
 * closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Quiver.Engine.Tests.Services;

/// <summary>An HTTP server on 127.0.0.1 at a free port, answering each path with a handler the test gives.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);

    public LoopbackServer()
    {
        // FreePort lets go of the port before the listener takes it, so another process can grab
        // it in between. Attempts 0 to 4 retry on a newly picked port; a sixth failure reaches the
        // test.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                _listener.Close();
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/missions/");
    /// <summary>
    /// Counts 404s too, as it is raised before the route is looked up.
    /// </summary>
    public int Requests;

    /// <summary>Serves the bytes at /missions/path.</summary>
    public void File(string path, byte[] bytes) => Route(path, async c =>
    {
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes);
        c.Response.Close();
    });

    /// <summary>
    /// A handler must close the response itself, as File does; Serve closes only its own 404s.
    /// Setting the same path again replaces the handler.
    /// </summary>
    public void Route(string path, Func<HttpListenerContext, Task> handler)
    {
        lock (_routes) _routes["/missions/" + path] = handler;
    }

    /// <summary>A port nothing listens on (for a server that is down).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref Requests);
            _ = Task.Run(async () =>
            {
                Func<HttpListenerContext, Task>? h;
                lock (_routes) _routes.TryGetValue(c.Request.Url!.AbsolutePath, out h);
                try
                {
                    if (h is null)
                    {
                        c.Response.StatusCode = 404;
                        c.Response.Close();
                    }
                    else await h(c);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            });
        }
    }

    public void Dispose()
    {
        // Close alone: after Stop, Close looks the port up again and can trip over another test's server
        try { _listener.Close(); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
    }
}
