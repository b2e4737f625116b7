namespace Emberkit.Tool.Serve;

/// <summary>What a fault-injected request gets instead of its answer.</summary>
public enum ServeFault
{
    /// <summary>A 500 answer with a short text body.</summary>
    Error500,

    /// <summary>The connection is reset before anything is sent.</summary>
    Reset,

    /// <summary>The headers and half of the body, then the connection is reset.</summary>
    Truncate,
}

/// <summary>How <c>emberkit serve</c> runs: the tree, the address, the throttle and the share of failed requests.</summary>
public sealed class ServeOptions
{
    /// <summary>The tree written by <c>emberkit pack --server</c> (it holds "android/").</summary>
    public string Root { get; init; } = "";

    /// <summary>The address to listen on; loopback unless asked otherwise.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 lets the system choose.</summary>
    public int Port { get; init; } = 8080;

    /// <summary>Bytes per second for each response body; 0 for no limit.</summary>
    public long BytesPerSecond { get; init; }

    /// <summary>The share of requests, 0 to 1, that get a fault instead of their answer.</summary>
    public double FailShare { get; init; }

    /// <summary>The faults to choose from, each equally likely.</summary>
    public IReadOnlyList<ServeFault> Faults { get; init; } = [ServeFault.Error500, ServeFault.Reset, ServeFault.Truncate];

    /// <summary>Seed of the fault choice, so a run can be repeated.</summary>
    public int? Seed { get; init; }
}
