using System.Diagnostics;

namespace Quiver.Engine;

/// <summary>
/// Reachability of the content server: it is reachable when its base address answers at all
/// (any HTTP status). <see cref="IsReachable"/> is the last answer (transfers count too) and
/// asks again in the background when that answer is a few seconds old; <see cref="Check"/>
/// asks now.
/// </summary>
public sealed class HttpReachability : INetworkReachability
{
    private readonly Uri _address;
    private readonly World _world;
    private readonly HttpClient _http;
    private volatile bool _reachable = true;
    private long _answeredAtTicks;  // 0: never answered, so the first read asks
    private volatile Task? _probe;

    public HttpReachability(World world, Uri address, HttpClient? http = null)
    {
        _world = world;
        _address = address;
        _http = http ?? HttpContentSource.SharedClient;
    }

    /// <summary>How old an answer may be before reading <see cref="IsReachable"/> asks again.</summary>
    public TimeSpan Freshness { get; set; } = TimeSpan.FromSeconds(2);
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>A setting or test can force the answer to "offline".</summary>
    public bool Offline { get; set; }

    public bool IsReachable
    {
        get
        {
            if (Offline) return false;
            if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _answeredAtTicks)) > Freshness) StartProbe();
            return _reachable;
        }
    }

    public AsyncOp Check()
    {
        var op = new ReachabilityOp();
        if (Offline)
        {
            op.Finish(false);
            return op;
        }
        BackgroundWork.Of(_world).Track(op);
        var probe = StartProbe();
        probe.ContinueWith(_ => op.Report(_reachable), TaskScheduler.Default);
        return op;
    }

    /// <summary>A transfer's outcome says as much as a probe would.</summary>
    internal void Report(bool reachable)
    {
        _reachable = reachable;
        Interlocked.Exchange(ref _answeredAtTicks, Stopwatch.GetTimestamp());
    }

    private Task StartProbe()
    {
        var running = _probe;
        if (running is not null && !running.IsCompleted) return running;
        var t = Task.Run(ProbeAsync);
        _probe = t;
        return t;
    }

    private async Task ProbeAsync()
    {
        bool answered;
        try
        {
            using var cts = new CancellationTokenSource(ProbeTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Head, _address);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            answered = true;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            answered = false;
        }
        Report(answered);
    }

    /// <summary>A reachability answer, published on the main thread.</summary>
    private sealed class ReachabilityOp : AsyncOp, IBackgroundOp
    {
        private volatile object? _answer;

        public void Report(bool reachable) => _answer = reachable;

        public bool Poll()
        {
            if (IsDone) return true;
            if (_answer is not bool b) return false;
            Finish(b);
            return true;
        }
    }
}
