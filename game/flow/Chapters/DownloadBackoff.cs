namespace Quiver.Game.Flow;

/// <summary>
/// Spaces out new attempts at a downloadable mission that failed: after the first failure the
/// next try waits a second, then two, four and so on up to half a minute, so tapping Play again
/// and again (or a bot doing it) does not hammer the content server. A success forgets it.
/// Times are real seconds of the world's clock.
/// </summary>
public sealed class DownloadBackoff
{
    public const double FirstDelay = 1.0;
    public const double MaxDelay = 30.0;

    private readonly Dictionary<string, (int failures, double at)> _failed = new(StringComparer.Ordinal);

    /// <summary>Seconds until the address may be tried again; 0 when it may be tried now.</summary>
    public double Remaining(string address, double now)
    {
        if (!_failed.TryGetValue(address, out var f)) return 0;
        return Math.Max(0, f.at + DelayAfter(f.failures) - now);
    }

    public int Failures(string address) => _failed.TryGetValue(address, out var f) ? f.failures : 0;

    public void Failed(string address, double now) => _failed[address] = (Failures(address) + 1, now);

    public void Succeeded(string address) => _failed.Remove(address);

    /// <summary>The wait after the given number of failures in a row.</summary>
    public static double DelayAfter(int failures) =>
        failures <= 0 ? 0 : Math.Min(MaxDelay, FirstDelay * Math.Pow(2, Math.Min(failures - 1, 16)));
}
