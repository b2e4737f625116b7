namespace Emberkit.Engine.Web;

/// <summary>How the device can reach the network.</summary>
public enum Reachability
{
    Unreachable,
    LocalAreaNetwork,
    CarrierData,
}
