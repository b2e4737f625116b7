using Emberkit.Engine.Core;

namespace Emberkit.Shell.Framework;

/// <summary>The start-up root of one shell run and the state its class-wide members keep. One per host, among its services.</summary>
internal sealed class RootState
{
    public static RootState Of(GameHost host) => host.GetOrAddService(static _ => new RootState());

    /// <summary>The application root, set when it is created and cleared when it goes.</summary>
    public MV_Game? Root { get; set; }

    public bool IsFetching { get; set; }
    public IExpansionFileDownloader? ObbDownloader { get; set; }
    public bool IsSplashOK { get; set; }
}
