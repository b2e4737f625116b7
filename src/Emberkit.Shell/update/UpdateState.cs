using Emberkit.Engine.Core;

namespace Emberkit.Shell.Update;

/// <summary>What the update flow of one shell run keeps beyond a single run of its chain. One per host, among its services.</summary>
internal sealed class UpdateState
{
    public static UpdateState Of(GameHost host) => host.GetOrAddService(static _ => new UpdateState());

    /// <summary>Game time of the last successful download or of the last retry tip.</summary>
    public float DownNormalTime { get; set; }

    /// <summary>The resource folder name as the update paths use it, worked out on first read.</summary>
    public string? LocalResPath { get; set; }
}
