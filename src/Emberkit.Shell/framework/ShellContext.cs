using Emberkit.Engine.Core;

namespace Emberkit.Shell.Framework;

/// <summary>
/// Everything one shell run keeps: the facade with its router and manager registry, the start-up order,
/// the settings record and the values derived from it, the build data, the shell's texts and the start-up
/// root's state. There is one per host, kept among the host's services and made on first use.
/// <para>
/// The shell's static names (<c>AppFacade.Instance</c>, <c>Controller.Instance</c>, <c>AppConst</c>,
/// <c>LocalizationManager</c>, <c>LuaCommonFun</c>, <c>MV_Game.Instance</c> ...) are thin views over
/// <see cref="Current"/>: the context of the host that runs on the calling thread, i.e. the host last
/// created or stepped on it (<see cref="GameHost.Current"/>). Two hosts in one process (tests in
/// parallel, tools that start several runs) therefore never see each other's state, and a new host
/// starts from a fresh shell. Other threads have no current host: they reach the shell only by posting
/// to the host's main-thread queue.
/// </para>
/// </summary>
public sealed class ShellContext
{
    private readonly Lock _facadeGate = new();
    private AppFacade? _facade;

    private ShellContext(GameHost host)
    {
        Host = host;
        Router = new Controller();
    }

    /// <summary>The context of the host that runs on this thread.</summary>
    /// <exception cref="InvalidOperationException">No host runs on this thread.</exception>
    public static ShellContext Current => Of(GameHost.RequireCurrent());

    /// <summary>The context of <paramref name="host"/>, made and registered on first use.</summary>
    public static ShellContext Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetOrAddService(static h => new ShellContext(h));
    }

    /// <summary>The host this context belongs to.</summary>
    public GameHost Host { get; }

    // ---- facade, router and start-up ----------------------------------------------------------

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

    // ---- configuration ------------------------------------------------------------------------

    /// <summary>The settings record in use; loaded from the built-in resources on first read.</summary>
    internal LuaGameSettingsCo? Settings { get; set; }

    /// <summary>The build data in use; loaded from the built-in resources on first read.</summary>
    internal BuildData? BuildData { get; set; }

    internal string? AppPrefix { get; set; }
    internal string UserId { get; set; } = "";
    internal bool OpenLuaSocket { get; set; } = true;
    internal bool OpenLuaDebugger { get; set; }
    internal string? LuaDir { get; set; }
    internal string? BindingLuaDir { get; set; }
    internal string? LuaResDir { get; set; }
    internal string? LocalResPath { get; set; }
    internal char[]? ScramblerKey { get; set; }

    // ---- resources ----------------------------------------------------------------------------

    /// <summary>The resource manager's base folder (empty until it initialises).</summary>
    internal string BaseDownloadingURL { get; set; } = "";

    /// <summary>Whether bundles come from the package's built-in data folder.</summary>
    internal bool IsLoadSAssets { get; set; }

    /// <summary>The sound manager scripts reach as Lua_SoundManager.Instance.</summary>
    internal Managers.Lua_SoundManager? SoundManager { get; set; }

    // ---- network ------------------------------------------------------------------------------

    /// <summary>Where record posts go (empty: they are not sent).</summary>
    internal string RecordUrl { get; set; } = "";

    /// <summary>The diagnostic trail the update flow, the requests and the scripts append to.</summary>
    internal System.Text.StringBuilder NetworkTrail { get; set; } = new();

    // ---- update -------------------------------------------------------------------------------

    /// <summary>Game time of the last successful download or of the last retry tip.</summary>
    internal float DownNormalTime { get; set; }

    // ---- shell texts --------------------------------------------------------------------------

    internal Dictionary<string, string> LocalLanguageDic { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, string> ImgLanguageNameDic { get; set; } = new(StringComparer.Ordinal);
    internal Dictionary<string, string> HelpCodeDic { get; set; } = new(StringComparer.Ordinal);

    // ---- the start-up root --------------------------------------------------------------------

    internal MV_Game? Root { get; set; }
    internal bool IsFetching { get; set; }
    internal IExpansionFileDownloader? ObbDownloader { get; set; }
    internal bool IsSplashOK { get; set; }
}
