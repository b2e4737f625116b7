namespace Emberkit.Shell.Sdk;

/// <summary>Reads what the device side returns (text) as the types its methods declare.</summary>
public static class DeviceResults
{
    /// <summary>"true" (any case) is true; anything else, null included, is false.</summary>
    public static bool Bool(string? result) => string.Equals(result?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
}
