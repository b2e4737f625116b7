using System.Runtime.CompilerServices;
using System.Globalization;
using Emberkit.Engine.Core;

namespace Emberkit.Shell.Framework;

/// <summary>Writes every facade message to the log as "message &lt;name&gt; &lt;body&gt;" (byte buffers as their length).</summary>
public static class MessageTrace
{
    /// <summary>Logs every message of <paramref name="host"/>'s shell run to its log.</summary>
    public static void Attach(GameHost host) => FacadeState.Of(host).MessageSent = m => host.Log.Info(Format(m));

    /// <summary>Stops logging <paramref name="host"/>'s messages.</summary>
    public static void Detach(GameHost host) => FacadeState.Of(host).MessageSent = null;

    /// <summary>The log line of one message: "message", its name and <see cref="BodyText"/> of its body.</summary>
    public static string Format(IMessage message) => "message " + message.Name + " " + BodyText(message.Body);

    /// <summary>
    /// A body as short culture-invariant text: "null", a byte array or buffer as its length in bytes,
    /// numbers invariantly, tuples and pairs as "[a, b]", anything else through its own ToString.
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
        KeyValuePair<int, byte[]> pair => "[" + BodyText(pair.Key) + ", " + BodyText(pair.Value) + "]",
        KeyValuePair<int, Network.ByteBuffer> pair => "[" + BodyText(pair.Key) + ", " + BodyText(pair.Value) + "]",
        KeyValuePair<string, object?> pair => "[" + BodyText(pair.Key) + ", " + BodyText(pair.Value) + "]",
        _ => body.ToString() ?? "null",
    };
}
