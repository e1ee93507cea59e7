/*
 * Requests a catalogue entry over HTTP and turns the reply into a ContentResponse. OpenAsync waits
 * only for the headers and leaves the body for the caller to read. On success the HTTP response
 * belongs to the returned object and lives until that is disposed; refused replies are disposed
 * here. Connection faults and timeouts become Offline, while the caller's own cancellation passes
 * through as an exception.
 */
using System.Net;
using System.Net.Sockets;

namespace Quiver.Engine;

/// <summary>Files fetched over HTTP(S) from a base address; the catalogue's relative URLs are resolved under it.</summary>
public sealed class HttpContentSource : IContentSource
{
    private readonly HttpClient _http;

    public HttpContentSource(Uri baseAddress, HttpClient? http = null)
    {
        // IsAbsoluteUri must be tested first, because Scheme throws on a relative Uri.
        if (!baseAddress.IsAbsoluteUri || baseAddress.Scheme is not ("http" or "https"))
            throw new ArgumentException($"content server must be an http or https address, not \"{baseAddress}\"");
        // a base without a trailing slash would drop its last segment when URLs are resolved
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _http = http ?? SharedClient;
    }

    public Uri BaseAddress { get; }
    public string Describe => BaseAddress.AbsoluteUri;

    /// <summary>Connects give up after a few seconds; a stalled transfer is ended by the reader's own timeout.</summary>
    internal static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        AutomaticDecompression = DecompressionMethods.None,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public Uri UrlOf(DownloadEntry entry) => new(BaseAddress, entry.url);

    public async Task<ContentResponse> OpenAsync(DownloadEntry entry, CancellationToken cancel)
    {
        var url = UrlOf(entry);
        // Declared outside the try so that the catch blocks can dispose a response whose headers
        // had arrived before the fault.
        HttpResponseMessage? response = null;
        try
        {
            // The 15 seconds cover connecting and receiving headers. The body is opened with the
            // caller's token instead, so this limit does not cut a long download short.
            using var headers = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            headers.CancelAfter(TimeSpan.FromSeconds(15));
            // Without ResponseHeadersRead the whole file would be buffered in memory before this
            // returned, and the header limit would apply to all of it.
            response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
            if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone)
                return Refuse(response, DownloadStatus.NotFound, $"{url} is not on the server ({(int)response.StatusCode})");
            if (!response.IsSuccessStatusCode)
                return Refuse(response, DownloadStatus.Failed, $"{url}: the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            // Passing response as owner keeps the connection open while the body is read. The
            // length is null when the server sends none.
            return ContentResponse.Open(body, response.Content.Headers.ContentLength, response);
        }
        catch (HttpRequestException e) when (e.StatusCode is null)
        {
            // No status code means that no HTTP answer came, hence Offline; an exception that
            // carries one is not caught here.
            response?.Dispose();
            return ContentResponse.Refused(DownloadStatus.Offline, $"cannot reach {BaseAddress.GetLeftPart(UriPartial.Authority)}: {Reason(e)}");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The caller did not cancel, so a time limit ended the request.
            response?.Dispose();
            return ContentResponse.Refused(DownloadStatus.Offline, $"{BaseAddress.GetLeftPart(UriPartial.Authority)} did not answer in time");
        }
    }

    private static ContentResponse Refuse(HttpResponseMessage r, DownloadStatus status, string message)
    {
        // The returned refusal has no owner, so nothing later would release this response.
        r.Dispose();
        return ContentResponse.Refused(status, message);
    }

    /// <summary>
    /// Socket errors sit in the inner exception; with any other cause the outer message is used.
    /// </summary>
    private static string Reason(HttpRequestException e) =>
        e.InnerException is SocketException s ? s.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => "connection refused",
            SocketError.HostNotFound or SocketError.NoData => "unknown host",
            SocketError.TimedOut => "timed out",
            SocketError.NetworkUnreachable or SocketError.HostUnreachable => "network unreachable",
            _ => s.Message,
        } : e.Message;
}
