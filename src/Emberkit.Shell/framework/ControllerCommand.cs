namespace Emberkit.Shell.Framework;

/// <summary>Base of all commands: a fresh instance runs for every dispatch and is dropped afterwards.</summary>
public class ControllerCommand : ICommand
{
    /// <summary>The host whose router created this command for the message it runs.</summary>
    protected internal Engine.Core.GameHost? Host { get; internal set; }

    /// <summary>Does nothing here; commands override it.</summary>
    public virtual void Execute(IMessage message) { }
}
