using System.Globalization;
using System.Text.Json;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Sdk.Simulator;

/// <summary>
/// What the desktop device simulator answers, read from a JSON scenario file:
/// <code>
/// {
///   "delay": 0.2,                                  // seconds of game time before a reply (default 0.1)
///   "methods": {
///     "bridge.pay": [                              // a list is used in turn, its last entry repeats
///       { "replies": [ { "record": { "callbackType": "Pay", "code": 0, "data": "cancelled" } } ] },
///       { "delay": 1, "replies": [ { "record": { "callbackType": "Pay", "code": 1, "data": "" } } ] }
///     ],
///     "getCountry": { "result": "de" },            // what the call returns
///     "wex.login": { "replies": [ { "to": "loginCallBack", "text": "{\"retCode\":1,\"msg\":\"no\"}" } ] },
///     "login": { "replies": [] }                   // no reply at all
///   }
/// }
/// </code>
/// A method is named "method" or, for one side only, "bridge.method", "analytics.method", "wex.method",
/// "activity.method" or "activity-class.method"; the longer name wins. A reply goes to the message
/// "ReceiveNotifyFromSDK" unless "to" names another; "record" is written as compact JSON, "text" is sent
/// as it is (also when it is not JSON, to try a game's handling of bad replies). Methods the file leaves
/// out keep the simulator's own answers.
/// </summary>
public sealed class DeviceScenario
{
    /// <summary>The reply delay of methods that give none.</summary>
    public const double DefaultDelay = 0.1;

    private readonly Dictionary<string, IReadOnlyList<Answer>> _methods = new(StringComparer.Ordinal);

    /// <summary>The seconds of game time before a reply when an answer gives none.</summary>
    public double Delay { get; private init; } = DefaultDelay;

    /// <summary>A scenario with no entries: every method keeps the simulator's own answer.</summary>
    public static DeviceScenario Empty { get; } = new();

    /// <summary>One answer: what the call returns and the replies that follow it.</summary>
    public sealed record Answer(string? Result, double? Delay, IReadOnlyList<Reply>? Replies);

    /// <summary>A reply message: the method it goes to on "GameManager" and its one text.</summary>
    public sealed record Reply(string To, string Text, double? Delay = null);

    /// <summary>The entries for <paramref name="key"/> ("bridge.pay", "pay" ...), or null when the file has none.</summary>
    public IReadOnlyList<Answer>? Entries(string key) => _methods.GetValueOrDefault(key);

    /// <exception cref="ShellConfigurationException">The file cannot be read or is not a scenario.</exception>
    public static DeviceScenario LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ShellConfigurationException($"the device scenario \"{path}\" cannot be read: {ex.Message}", ex);
        }
        return Parse(text, $"device scenario \"{path}\"");
    }

    /// <exception cref="ShellConfigurationException">Not valid JSON or not a scenario.</exception>
    public static DeviceScenario Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold a JSON object");
            var scenario = new DeviceScenario { Delay = root.TryGetProperty("delay", out var d) ? Seconds(d, "delay") : DefaultDelay };
            if (root.TryGetProperty("methods", out var methods))
            {
                if (methods.ValueKind != JsonValueKind.Object) throw new FormatException("\"methods\" must be an object");
                foreach (var m in methods.EnumerateObject())
                {
                    var list = m.Value.ValueKind == JsonValueKind.Array
                        ? m.Value.EnumerateArray().Select(e => ReadAnswer(e, m.Name)).ToList()
                        : [ReadAnswer(m.Value, m.Name)];
                    if (list.Count == 0) throw new FormatException($"\"{m.Name}\" holds an empty list");
                    scenario._methods[m.Name] = list;
                }
            }
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("delay" or "methods")) throw new FormatException($"unknown member \"{p.Name}\"");
            return scenario;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            string reason = ex is JsonException jsonError ? Emberkit.Engine.Core.JsonErrorText.Placed(jsonError, json) : ex.Message;
            throw new ShellConfigurationException($"the {source} is not usable: {reason}", ex);
        }
    }

    private static Answer ReadAnswer(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{name}\" must be an object or a list of objects");
        string? result = null;
        double? delay = null;
        List<Reply>? replies = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "result": result = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText(); break;
                case "delay": delay = Seconds(p.Value, name + ".delay"); break;
                case "replies":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}.replies\" must be a list");
                    replies = p.Value.EnumerateArray().Select(r => ReadReply(r, name)).ToList();
                    break;
                default: throw new FormatException($"\"{name}\" has the unknown member \"{p.Name}\"");
            }
        }
        return new Answer(result, delay, replies);
    }

    private static Reply ReadReply(JsonElement r, string name)
    {
        if (r.ValueKind != JsonValueKind.Object) throw new FormatException($"a reply of \"{name}\" must be an object");
        string to = r.TryGetProperty("to", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : DeviceSimulator.NotifyMethod;
        double? delay = r.TryGetProperty("delay", out var d) ? Seconds(d, name + " reply delay") : null;
        if (r.TryGetProperty("record", out var record)) return new Reply(to, record.GetRawText() is var raw && record.ValueKind == JsonValueKind.Object ? Compact(record) : raw, delay);
        if (r.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String) return new Reply(to, text.GetString()!, delay);
        throw new FormatException($"a reply of \"{name}\" needs a \"record\" object or a \"text\" string");
    }

    private static string Compact(JsonElement e)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, SdkRecord.CompactWriterOptions)) e.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static double Seconds(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double s) || !double.IsFinite(s) || s < 0 || s > 3600)
            throw new FormatException($"\"{what}\" must be a number of seconds from 0 to 3600");
        return s;
    }

    /// <summary>How many methods the scenario answers and its default delay, for the log.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"scenario: {_methods.Count} methods, delay {Delay}");
}
