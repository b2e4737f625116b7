namespace Emberkit.Shell.Framework;

/// <summary>A notification: a name, an optional body and an optional sub-type.</summary>
public interface IMessage
{
    string? Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}

/// <summary>An object created per dispatch for the message name it is registered under.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>A receiver of the messages it registered for.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}

/// <summary>Marks the long-lived services that the facade keeps in its registry.</summary>
public interface IManager;

/// <summary>The message router. The view operations take exactly one message name.</summary>
public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string commandNames);
    bool HasCommand(string messageName);
}
