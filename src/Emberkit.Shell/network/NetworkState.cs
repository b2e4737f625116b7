using System.Text;
using Emberkit.Engine.Core;

namespace Emberkit.Shell.Network;

/// <summary>What the network manager of one shell run keeps for its class-wide members. One per host, among its services.</summary>
internal sealed class NetworkState
{
    public static NetworkState Of(GameHost host) => host.GetOrAddService(static _ => new NetworkState());

    /// <summary>Where record posts go (empty: they are not sent).</summary>
    public string RecordUrl { get; set; } = "";

    /// <summary>The diagnostic trail the update flow, the requests and the scripts append to.</summary>
    public StringBuilder NetworkTrail { get; set; } = new();
}
