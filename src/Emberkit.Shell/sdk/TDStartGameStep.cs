using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// The numbered start-up steps reported to the publisher's analytics as "start_game" events. The numbers
/// are what the analytics account counts; there are no steps 13 to 20 and 23 to 29.
/// </summary>
[ScriptClass]
public enum TDStartGameStep
{
    StartSplash = 1,
    GetAppVersion = 2,
    GetResVersion = 3,
    UpdateResOK = 4,
    ClientUpdateOk = 5,
    LoadResOk = 6,
    LoginUI = 7,
    LoginOk = 8,
    ServerInfo = 9,
    ConnectServer = 10,
    ConnectServerOK = 11,
    GetPlayerInfo = 12,
    CreateRole = 21,
    CreateRoleOK = 22,
    EnterGame = 30,
}
