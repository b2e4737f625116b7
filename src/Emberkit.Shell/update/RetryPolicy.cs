namespace Emberkit.Shell.Update;

/// <summary>
/// How politely a download run retries a failed file: each file waits longer after every failure (from
/// <see cref="FirstDelay"/> doubling up to <see cref="MaxDelay"/>, spread by a random quarter either way so
/// many clients do not retry in step), and the whole run starts at most <see cref="RetriesPerSecond"/>
/// retries a second after a first burst of <see cref="Burst"/>. First attempts are not held back. Times are
/// game seconds of the run's clock.
/// </summary>
public sealed class RetryPolicy(Random? random = null)
{
    /// <summary>Seconds before a file's first retry, before the random spread.</summary>
    public const double FirstDelay = 0.5;
    /// <summary>The longest pause before a retry of one file, in seconds.</summary>
    public const double MaxDelay = 30;
    /// <summary>Retries the whole run may start per second once the burst is spent.</summary>
    public const double RetriesPerSecond = 4;
    /// <summary>Retries the run may start at once before the per-second budget applies.</summary>
    public const double Burst = 10;

    private readonly Random _random = random ?? new Random();
    private double _tokens = Burst;
    private double _refilledAt = double.NaN;

    /// <summary>The pause before attempt number <paramref name="attempt"/> of a file (2 is its first retry).</summary>
    public double DelayFor(int attempt)
    {
        double plain = FirstDelay * Math.Pow(2, Math.Clamp(attempt - 2, 0, 30));
        return Math.Min(MaxDelay, Math.Min(MaxDelay, plain) * (0.75 + 0.5 * _random.NextDouble()));
    }

    /// <summary>Whether the run may start a retry at <paramref name="now"/>; takes one from the budget when it may.</summary>
    public bool TryTakeRetry(double now)
    {
        if (double.IsNaN(_refilledAt)) _refilledAt = now;
        _tokens = Math.Min(Burst, _tokens + (now - _refilledAt) * RetriesPerSecond);
        _refilledAt = now;
        if (_tokens < 1) return false;
        _tokens--;
        return true;
    }
}
