/*
 * Holds one facade message as a mutable name, body and type; the properties read and write the
 * same public fields, so a change made either way is seen by everyone holding this instance.
 */
namespace Emberkit.Shell.Framework;

/// <summary>A notification record sent synchronously through the facade.</summary>
public class Message : IMessage
{
    public string? m_name;
    public string? m_type;
    public object? m_body;

    public Message(string? name) : this(name, null, null) { }

    public Message(string? name, object? body) : this(name, body, null) { }

    public Message(string? name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string? Name
    {
        get => m_name;
        set => m_name = value;
    }

    public object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    /// <summary>
    /// A null body or type prints as "null", while a null name just leaves nothing after its label.
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + m_name + "\nBody:" + (m_body?.ToString() ?? "null") + "\nType:" + (m_type ?? "null");
}
