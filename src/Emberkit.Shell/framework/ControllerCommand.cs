namespace Emberkit.Shell.Framework;

/// <summary>Base of all commands: a fresh instance runs for every dispatch and is dropped afterwards.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
