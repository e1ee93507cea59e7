/*
 * Serves one folder over HTTP on the loopback address, for tests that need real downloads with
 * pauses, damage or breaks. Start opens a listener and runs Serve on a worker task, which hands
 * each request to its own Answer task; Stop closes the listener and so ends that loop. Tests
 * change fault and chunkDelayMs from their own thread while requests are answered, hence the
 * volatile fields.
 */
using System.Net;
using System.Net.Sockets;

namespace Quiver.Game.Tests.Chapters;

/// <summary>
/// A content server on 127.0.0.1 serving a folder, which a test can take down and bring
/// back on the same port, or make send a damaged or a cut-off file.
/// </summary>
public sealed class TestContentServer : IDisposable
{
    /// <summary>
    /// WrongBytes flips one bit and keeps the length; CutOff announces the full length and breaks
    /// off halfway.
    /// </summary>
    public enum Fault { None, WrongBytes, CutOff }

    private readonly string _folder;
    private HttpListener? _listener;
    private Task? _loop;

    public TestContentServer(string folder)
    {
        _folder = folder;
        // Picked once, so BaseAddress is known before Start and stays the same across restarts.
        Port = FreePort();
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}/";
    public volatile Fault fault;
    /// <summary>Pause between chunks of a file, so a download takes long enough to watch.</summary>
    public volatile int chunkDelayMs;
    /// <summary>
    /// A field, because Interlocked.Increment needs a reference to it. It counts files found and
    /// read, damaged and cut-off ones included, but not HEAD requests or 404s.
    /// </summary>
    public int FilesServed;
    public bool IsUp => _listener is { IsListening: true };

    public TestContentServer Start()
    {
        if (IsUp) return this;
        _listener = new HttpListener();
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        // The loop keeps the listener it was started with, as Stop sets the field to null.
        var listener = _listener;
        _loop = Task.Run(() => Serve(listener));
        return this;
    }

    public void Stop()
    {
        var l = _listener;
        _listener = null;
        if (l is null) return;
        try { l.Stop(); l.Close(); } catch (ObjectDisposedException) { }
        try { _loop?.Wait(2000); } catch (AggregateException) { }
    }

    private async Task Serve(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes this pending wait throw, which is the normal way out of
            // the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a slow download does not hold up the next request.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var response = ctx.Response;
        try
        {
            var relative = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath.TrimStart('/'));
            var path = Path.GetFullPath(Path.Combine(_folder, relative));
            // A HEAD request or the bare address gets an empty 200, which tells a caller that the
            // server is up without touching a file.
            if (ctx.Request.HttpMethod == "HEAD" || relative.Length == 0)
            {
                response.StatusCode = 200;
                response.Close();
                return;
            }
            if (!path.StartsWith(Path.GetFullPath(_folder), StringComparison.Ordinal) || !File.Exists(path))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            var bytes = await File.ReadAllBytesAsync(path);
            Interlocked.Increment(ref FilesServed);
            if (fault == Fault.WrongBytes) bytes[bytes.Length / 2] ^= 0x20;
            response.StatusCode = 200;
            response.ContentLength64 = bytes.Length;
            int end = fault == Fault.CutOff ? bytes.Length / 2 : bytes.Length;
            const int chunk = 2048;
            for (int at = 0; at < end; at += chunk)
            {
                // A file of 5000 bytes goes out as 2048, 2048 and 904; the flush sends each chunk
                // on before the pause.
                await response.OutputStream.WriteAsync(bytes.AsMemory(at, Math.Min(chunk, end - at)));
                await response.OutputStream.FlushAsync();
                if (chunkDelayMs > 0) await Task.Delay(chunkDelayMs);
            }
            if (fault == Fault.CutOff) response.Abort();
            else response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, which must be read before the listener is
        // stopped.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => Stop();
}
