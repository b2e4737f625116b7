namespace Emberkit.Engine.Web;

/// <summary>How the device can reach the network.</summary>
public enum Reachability
{
    /// <summary>No network.</summary>
    Unreachable,
    /// <summary>A local-area network (Wi-Fi or cable); a desktop with a default route reports this.</summary>
    LocalAreaNetwork,
    /// <summary>The phone's carrier data; a desktop only reports it when forced.</summary>
    CarrierData,
}
