namespace Emberkit.Shell.Framework;

/// <summary>A notification record sent synchronously through the facade.</summary>
public class Message : IMessage
{
    /// <summary>Backing field of <see cref="Name"/>.</summary>
    public string? m_name;

    /// <summary>Backing field of <see cref="Type"/>.</summary>
    public string? m_type;

    /// <summary>Backing field of <see cref="Body"/>.</summary>
    public object? m_body;

    /// <summary>A message with a name only; body and type are null.</summary>
    public Message(string? name) : this(name, null, null) { }

    /// <summary>A message with a name and a body; the type is null.</summary>
    public Message(string? name, object? body) : this(name, body, null) { }

    /// <summary>A message with a name, a body and a sub-type.</summary>
    public Message(string? name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    /// <summary>The message name; receivers are found by exact, case-sensitive equality.</summary>
    public string? Name
    {
        get => m_name;
        set => m_name = value;
    }

    /// <inheritdoc/>
    public object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    /// <inheritdoc/>
    public string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    /// <summary>"Notification Name: " + name, then "\nBody:" and "\nType:" with each value, or "null" when absent.</summary>
    public override string ToString() =>
        "Notification Name: " + m_name + "\nBody:" + (m_body?.ToString() ?? "null") + "\nType:" + (m_type ?? "null");
}
