using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// The numbered start-up steps reported to the publisher's analytics as "start_game" events. The numbers
/// are what the analytics account counts; there are no steps 13 to 20 and 23 to 29.
/// </summary>
[ScriptClass]
public enum TDStartGameStep
{
    /// <summary>The splash screen shows (reported by scripts).</summary>
    StartSplash = 1,

    /// <summary>The SDK manager started and initialised its adapter (reported by the shell).</summary>
    GetAppVersion = 2,

    /// <summary>The resource server's version stamp was read (reported by the shell).</summary>
    GetResVersion = 3,

    /// <summary>The resources are ready (reported by the shell, before "UpdateEnd").</summary>
    UpdateResOK = 4,

    /// <summary>The update is complete (reported by the shell, after "UpdateEnd").</summary>
    ClientUpdateOk = 5,

    /// <summary>The loading screen closed (reported by the shell).</summary>
    LoadResOk = 6,

    /// <summary>The login screen shows (reported by scripts).</summary>
    LoginUI = 7,

    /// <summary>The player logged in (reported by scripts).</summary>
    LoginOk = 8,

    /// <summary>The server list arrived (reported by scripts).</summary>
    ServerInfo = 9,

    /// <summary>Connecting to the game server (reported by scripts).</summary>
    ConnectServer = 10,

    /// <summary>Connected to the game server (reported by scripts).</summary>
    ConnectServerOK = 11,

    /// <summary>The player's data arrived (reported by scripts).</summary>
    GetPlayerInfo = 12,

    /// <summary>Role creation began (reported by scripts).</summary>
    CreateRole = 21,

    /// <summary>A role was created (reported by scripts).</summary>
    CreateRoleOK = 22,

    /// <summary>The player entered the game (reported by scripts).</summary>
    EnterGame = 30,
}
