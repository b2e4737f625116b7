/*
 * Turns facade messages into log lines. Attach puts a callback in the host's ShellContext; for
 * each message sent, it runs Format, which takes the body's text from BodyText. BodyText calls
 * itself for the items of tuples and key-value pairs, so nested buffers are also shown by length.
 */
using System.Runtime.CompilerServices;
using System.Globalization;
using Emberkit.Engine.Core;

namespace Emberkit.Shell.Framework;

/// <summary>Writes every facade message to the log as "message &lt;name&gt; &lt;body&gt;" (byte buffers as their length).</summary>
public static class MessageTrace
{
    /// <summary>Logs every message of <paramref name="host"/>'s shell run to its log.</summary>
    public static void Attach(GameHost host) => ShellContext.Of(host).MessageSent = m => host.Log.Info(Format(m));

    /// <summary>
    /// Empties the one callback slot, whoever filled it; Attach likewise replaces an earlier
    /// callback instead of adding to it.
    /// </summary>
    public static void Detach(GameHost host) => ShellContext.Of(host).MessageSent = null;

    public static string Format(IMessage message) => "message " + message.Name + " " + BodyText(message.Body);

    /// <summary>
    /// The first matching arm wins. A KeyValuePair of 5 and a four-byte array gives "[5, 4]".
    /// </summary>
    public static string BodyText(object? body) => body switch
    {
        null => "null",
        byte[] bytes => bytes.Length.ToString(CultureInfo.InvariantCulture),
        Network.ByteBuffer buffer => buffer.Length.ToString(CultureInfo.InvariantCulture),
        string s => s,
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        ITuple tuple => "[" + string.Join(", ", Enumerable.Range(0, tuple.Length).Select(i => BodyText(tuple[i]))) + "]",
        _ when IsKeyValuePair(body, out var key, out var value) => "[" + BodyText(key) + ", " + BodyText(value) + "]",
        _ => body.ToString() ?? "null",
    };

    private static bool IsKeyValuePair(object body, out object? key, out object? value)
    {
        key = value = null;
        var type = body.GetType();
        // IsGenericType must be tested first, because GetGenericTypeDefinition throws on a type
        // that is not generic.
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(KeyValuePair<,>)) return false;
        key = type.GetProperty("Key")!.GetValue(body);
        value = type.GetProperty("Value")!.GetValue(body);
        return true;
    }
}
