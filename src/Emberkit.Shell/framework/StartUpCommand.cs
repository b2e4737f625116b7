using System.Collections;
using Emberkit.Engine.Core;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Network;
using Emberkit.Shell.Script;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Update;

namespace Emberkit.Shell.Framework;

/// <summary>
/// Runs once for "StartUp": attaches the update view to "Group_Default_Node", registers the socket command
/// and adds the managers one per frame in the host's order (<see cref="FacadeState.ManagerOrder"/>), ending with the game manager's Init.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    /// <summary>Name of the scene object that receives the update view; without it no manager is ever added.</summary>
    public const string DefaultNodeName = "Group_Default_Node";

    /// <summary>
    /// The managers in the order they are added: each gets the managers of earlier steps (the Lua runtime
    /// exists before sound and timers, the SDK manager before the game manager). The last one is the game
    /// manager, whose Init starts the update chain.
    /// </summary>
    public static readonly IReadOnlyList<ManagerStep> DefaultManagerOrder =
    [
        ManagerStep.Of<Lua_NetworkManager>(),
        ManagerStep.Of<Lua_LuaManager>(),
        ManagerStep.Of<Lua_SoundManager>(),
        ManagerStep.Of<Lua_TimerManager>(),
        ManagerStep.Of<Lua_ThreadManager>(),
        ManagerStep.Of<Lua_ObjectPoolManager>(),
        ManagerStep.Of<ResourceManager>(),
        ManagerStep.Of<SDKManager>(),
        ManagerStep.Of<Lua_GameManager>(),
    ];

    /// <summary>Attaches the update view, registers <see cref="SocketCommand"/> for "DispatchMessage" and starts adding the managers on the view, one per frame.</summary>
    /// <exception cref="InvalidOperationException">The command was not created by a host's router.</exception>
    public override void Execute(IMessage message)
    {
        var context = FacadeState.Of(Host ?? throw new InvalidOperationException("the start-up command runs only through a router of a host"));
        var node = context.Host.Scenes.Find(DefaultNodeName, includeInactive: true);
        var view = node?.AttachComponent<Lua_AppView>();
        context.Facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        view?.StartTask(AddManager(context.Host, context.Facade, context.ManagerOrder));
    }

    private static IEnumerator AddManager(GameHost host, Facade facade, IReadOnlyList<ManagerStep> order)
    {
        yield return null;
        for (int i = 0; i < order.Count; i++)
        {
            var manager = order[i].AddTo(facade);
            host.Log.Info($"[Facade] AddManager {order[i]}");
            if (i < order.Count - 1)
            {
                yield return null;
                continue;
            }
            try
            {
                manager.Init();
            }
            catch (Exception ex)
            {
                // The update chain does not start; the log shows the manager's own failure, not a wrapper.
                host.Log.Exception(ex, $"[Facade] {order[i]}.Init failed");
            }
        }
    }
}
