/*
 * Ends each operation before handing it back, so a caller never waits on a frame and a Completed
 * handler added to the result of LoadSceneAsync runs immediately. Services.ContentDelivery falls
 * back to the shared Instance, which holds no state.
 */
namespace Quiver.Engine;

/// <summary>No downloadable content: every operation ends at once as unavailable.</summary>
public sealed class NullContentDelivery : IContentDelivery
{
    public static readonly NullContentDelivery Instance = new();
    public const string Reason = "downloadable missions are unavailable: no content server is set";

    public bool IsAvailable => false;
    public string StatusText => Reason;

    public ContentOp GetDownloadSize(string address) => Unavailable(address);
    public ContentOp Download(string address) => Unavailable(address);
    public string? GetLocalPath(string address) => null;

    public AsyncOp LoadSceneAsync(string address)
    {
        var op = new AsyncOp();
        op.Fail(Reason);
        return op;
    }

    private static ContentOp Unavailable(string address)
    {
        var op = new ContentOp(address);
        // The same Reason goes into the operation's message and StatusText, so both give the
        // player one explanation.
        op.Complete(new(DownloadStatus.Unavailable, 0, null, Reason));
        return op;
    }
}
