namespace Quiver.Engine;

/// <summary>Whether the network (the content server, when one is set) can be reached.</summary>
public interface INetworkReachability
{
    /// <summary>The last known answer; cheap, for the main thread.</summary>
    bool IsReachable { get; }

    /// <summary>Asks again; the operation's Result is a bool, observed on the main thread.</summary>
    AsyncOp Check();
}
