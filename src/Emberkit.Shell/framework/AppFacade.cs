using Emberkit.Engine.Scenes;

namespace Emberkit.Shell.Framework;

/// <summary>The application's facade: one per process, created on first access.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    /// <summary>The start-up behaviour that started the facade.</summary>
    public Behaviour? Main;

    protected AppFacade() { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Sends "StartUp" once; the registration is removed afterwards, so a second call dispatches nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    internal static void ResetInstance() => _instance = null;
}
