using Emberkit.Engine.Core;

namespace Emberkit.Shell.Framework;

/// <summary>The application's facade: one per shell run (see <see cref="FacadeState"/>), made on first access.</summary>
public class AppFacade : Facade
{
    /// <summary>The start-up behaviour that started the facade.</summary>
    public Behaviour? Main;

    /// <summary>Made by the run's <see cref="FacadeState"/>; use <see cref="Instance"/>.</summary>
    protected internal AppFacade(FacadeState context) : base(context) { }

    /// <summary>The facade of the shell run on this thread's host.</summary>
    public static AppFacade Instance => FacadeState.Current.Facade;

    /// <summary>Takes the router and registers <see cref="StartUpCommand"/> for "StartUp".</summary>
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
}
