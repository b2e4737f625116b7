namespace Emberkit.Engine.Platform;

/// <summary>Starts the application again (a new process with the same arguments); the caller then ends this run.</summary>
public interface IAppRestart
{
    /// <summary>Starts the new process. False, with the reason in the log, when it could not be started.</summary>
    bool StartAgain();
}
