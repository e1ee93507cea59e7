namespace Quiver.Engine;

/// <summary>The answer of a content source: an open stream, or the status and message of why not.</summary>
public sealed class ContentResponse : IDisposable
{
    private readonly IDisposable? _owner;

    private ContentResponse(DownloadStatus status, Stream? body, long? length, string? message, IDisposable? owner)
    {
        Status = status;
        Body = body;
        Length = length;
        Message = message;
        _owner = owner;
    }

    public DownloadStatus Status { get; }
    public Stream? Body { get; }
    /// <summary>The length the source announced, when it did.</summary>
    public long? Length { get; }
    public string? Message { get; }

    public static ContentResponse Open(Stream body, long? length, IDisposable? owner = null) => new(DownloadStatus.Succeeded, body, length, null, owner);
    public static ContentResponse Refused(DownloadStatus status, string message) => new(status, null, null, message, null);

    public void Dispose()
    {
        Body?.Dispose();
        _owner?.Dispose();
    }
}
