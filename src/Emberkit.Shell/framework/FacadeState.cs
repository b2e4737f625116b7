using Emberkit.Engine.Core;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The facade of one shell run with its router, its message trace and the start-up order of the managers.
/// There is one per host, kept among the host's services and made on first use. The other subsystems keep
/// their run's state the same way, each in its own record (<see cref="ConfigState"/>, <see cref="RootState"/>,
/// <c>UpdateState</c>, <c>ManagerState</c>, <c>NetworkState</c>, <c>LocalizationState</c>).
/// <para>
/// <c>AppFacade.Instance</c> and <c>Controller.Instance</c> are views over <see cref="Current"/>: the state of the
/// host that runs on the calling thread, or of the process's only running host (<see cref="GameHost.Current"/>).
/// Two hosts in one process never see each other's facade, and a new host starts from a fresh one.
/// </para>
/// </summary>
public sealed class FacadeState
{
    private readonly Lock _facadeGate = new();
    private AppFacade? _facade;

    private FacadeState(GameHost host)
    {
        Host = host;
        Router = new Controller { Host = host };
    }

    /// <summary>The state of the host that runs on this thread, or of the process's only running host.</summary>
    /// <exception cref="InvalidOperationException">No such host.</exception>
    public static FacadeState Current => Of(GameHost.RequireCurrent());

    /// <summary>The state of <paramref name="host"/>, made and registered on first use.</summary>
    public static FacadeState Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetOrAddService(static h => new FacadeState(h));
    }

    /// <summary>The host this state belongs to.</summary>
    public GameHost Host { get; }

    /// <summary>The message router.</summary>
    public Controller Router { get; }

    /// <summary>The application's facade, made on first use (its set-up registers the start command).</summary>
    public AppFacade Facade
    {
        get
        {
            if (Volatile.Read(ref _facade) is { } made) return made;
            // The router may be reached from any thread; the facade is made once all the same.
            lock (_facadeGate) return _facade ??= new AppFacade(this);
        }
    }

    /// <summary>Called for every message sent through the facade; set by the message trace option.</summary>
    public Action<IMessage>? MessageSent { get; set; }

    /// <summary>The managers the start-up command adds, in order (tests put their own here).</summary>
    public IReadOnlyList<ManagerStep> ManagerOrder { get; set; } = StartUpCommand.DefaultManagerOrder;
}
