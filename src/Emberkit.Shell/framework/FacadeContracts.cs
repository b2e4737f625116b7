namespace Emberkit.Shell.Framework;

/// <summary>A notification: a name, an optional body and an optional sub-type.</summary>
public interface IMessage
{
    /// <summary>The message name; receivers are found by exact, case-sensitive equality.</summary>
    string? Name { get; }

    /// <summary>The payload, or null when the message has none.</summary>
    object? Body { get; set; }

    /// <summary>An optional sub-type; null unless the sender set it, and no receiver in the shell reads it.</summary>
    string? Type { get; set; }

    /// <summary>The message as readable text, for logs.</summary>
    string ToString();
}

/// <summary>An object created per dispatch for the message name it is registered under.</summary>
public interface ICommand
{
    /// <summary>Runs the command for <paramref name="message"/>; an error reaches the sender.</summary>
    void Execute(IMessage message);
}

/// <summary>A receiver of the messages it registered for.</summary>
public interface IView
{
    /// <summary>Called for each message whose name the view registered, on the sender's thread and while the router's lock is held.</summary>
    void OnMessage(IMessage message);
}

/// <summary>Marks the long-lived services that the facade keeps in its registry.</summary>
public interface IManager;

/// <summary>The message router. The view operations take exactly one message name.</summary>
public interface IController
{
    /// <summary>Makes <paramref name="commandType"/> the command for the name, replacing an earlier one.</summary>
    void RegisterCommand(string messageName, Type commandType);

    /// <summary>Adds <paramref name="view"/> to the receivers of the one name <paramref name="commandNames"/>; no duplicate check, an empty name is ignored.</summary>
    void RegisterViewCommand(IView view, string commandNames);

    /// <summary>Delivers the message synchronously: to a new instance of its command if the name has one, otherwise to its views, latest registration first.</summary>
    void ExecuteCommand(IMessage message);

    /// <summary>Removes the command registration of the name, if any.</summary>
    void RemoveCommand(string messageName);

    /// <summary>Removes the first registration of <paramref name="view"/> for the one name <paramref name="commandNames"/>.</summary>
    void RemoveViewCommand(IView view, string commandNames);

    /// <summary>Whether a command is registered for the name (views do not count).</summary>
    bool HasCommand(string messageName);
}
