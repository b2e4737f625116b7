using System.Collections;
using Emberkit.Engine.Core;
using Emberkit.Engine.Scenes;

namespace Emberkit.Shell.Framework;

/// <summary>
/// Runs once for "StartUp": attaches the update view to "Group_Default_Node", registers the socket command
/// and adds the managers one per frame in <see cref="ManagerOrder"/>, ending with the game manager's Init.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    public const string DefaultNodeName = "Group_Default_Node";
    public const string UpdateViewTypeName = "Lua_AppView";
    public const string GameManagerTypeName = "Lua_GameManager";

    /// <summary>
    /// The managers in the order they are added: each gets the managers of earlier steps (the Lua runtime
    /// exists before sound and timers, the SDK manager before the game manager). Managers are found by
    /// class name among the application's types; a manager this build does not contain is skipped, but its
    /// frame is still waited so the steps keep their frames whatever the build holds.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultManagerOrder =
    [
        "Lua_NetworkManager",
        "Lua_LuaManager",
        "Lua_SoundManager",
        "Lua_TimerManager",
        "Lua_ThreadManager",
        "Lua_ObjectPoolManager",
        "ResourceManager",
        "SDKManager",
        GameManagerTypeName,
    ];

    /// <summary>The order in use (tests put their own managers here).</summary>
    public static IReadOnlyList<string> ManagerOrder { get; internal set; } = DefaultManagerOrder;

    public override void Execute(IMessage message)
    {
        var host = GameHost.RequireCurrent();
        var node = host.Scenes.Find(DefaultNodeName, includeInactive: true);
        Behaviour? view = null;
        if (node is not null)
        {
            var viewType = Facade.FindApplicationType(UpdateViewTypeName, t => t.Name == UpdateViewTypeName && typeof(View).IsAssignableFrom(t));
            view = viewType is not null ? (Behaviour)node.AddComponent(viewType) : node.AddComponent<StartUpTaskRunner>();
        }
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        view?.StartTask(AddManager(host));
    }

    private static IEnumerator AddManager(GameHost host)
    {
        yield return null;
        var facade = AppFacade.Instance;
        var order = ManagerOrder;
        for (int i = 0; i < order.Count; i++)
        {
            string name = order[i];
            bool last = i == order.Count - 1;
            var type = Facade.FindApplicationType(name, t => t.Name == name && typeof(MVC_Manager).IsAssignableFrom(t));
            if (type is null)
            {
                host.Log.Info($"[Facade] AddManager {name}: not in this build, skipped");
            }
            else
            {
                var manager = facade.AddManager(type);
                host.Log.Info($"[Facade] AddManager {name}");
                // The last manager is the game manager, whose Init starts the update chain. It is called by
                // name so this command does not depend on the game manager's own code.
                if (last) type.GetMethod("Init", Type.EmptyTypes)?.Invoke(manager, null);
            }
            if (!last) yield return null;
        }
    }
}

/// <summary>Carries the manager start-up task on "Group_Default_Node" in builds without the update view.</summary>
public sealed class StartUpTaskRunner : Behaviour;
