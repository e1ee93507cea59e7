namespace Quiver.Engine;

/// <summary>Reachability set by a setting or a test: online unless told it is offline.</summary>
public sealed class FixedReachability : INetworkReachability
{
    public bool Offline { get; set; }
    public bool IsReachable => !Offline;

    public AsyncOp Check()
    {
        var op = new AsyncOp();
        op.Finish(IsReachable);
        return op;
    }
}
