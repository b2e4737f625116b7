using System.Globalization;
using System.Text.Json;

namespace Emberkit.Engine.Animation.Keyframes;

/// <summary>
/// A clip of keyed transform and colour values with events, read from JSON:
/// <code>
/// { "name": "pulse", "duration": 1, "loop": true,
///   "curves": [ { "path": "", "property": "scale.x", "keys": [ { "time": 0, "value": 1 }, { "time": 0.5, "value": 1.2 }, { "time": 1, "value": 1 } ] },
///               { "path": "Icon", "property": "color.a", "keys": [ { "time": 0, "value": 1, "curve": "stepped" }, { "time": 0.5, "value": 0 } ] } ],
///   "events": [ { "time": 0.5, "function": "OnAniEvent", "int": 3 } ] }
/// </code>
/// The duration defaults to the last key or event; "loop" defaults to false.
/// </summary>
public sealed class KeyframeClip
{
    /// <summary>The property names a curve may animate; <see cref="KeyframeCurve"/> says what each writes.</summary>
    public static readonly IReadOnlySet<string> Properties = new HashSet<string>(StringComparer.Ordinal)
    {
        "position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z",
        "scale.x", "scale.y", "scale.z", "color.r", "color.g", "color.b", "color.a", "alpha",
    };

    /// <summary>A clip from parts already read; a negative duration becomes 0 and the events are sorted by time.</summary>
    public KeyframeClip(string name, float duration, bool loop, IReadOnlyList<KeyframeCurve> curves, IReadOnlyList<KeyframeEvent> events)
    {
        Name = name;
        Duration = Math.Max(0, duration);
        Loop = loop;
        Curves = curves;
        Events = events.OrderBy(e => e.Time).ToArray();
    }

    /// <summary>The name the animator plays the clip by.</summary>
    public string Name { get; }
    /// <summary>Length of one pass in seconds, 0 or more.</summary>
    public float Duration { get; }
    /// <summary>Whether the clip starts over at its end instead of stopping on its last pose.</summary>
    public bool Loop { get; }
    /// <summary>The keyed values, one curve per object and property.</summary>
    public IReadOnlyList<KeyframeCurve> Curves { get; }

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<KeyframeEvent> Events { get; }

    /// <summary>Reads a clip from its JSON text (comments and trailing commas allowed); <paramref name="name"/> is used when the text has no "name".</summary>
    /// <exception cref="KeyframeClipException">When the text is not valid JSON, animates an unknown property, has keys out of order, an unknown curve kind or an event without a function name.</exception>
    public static KeyframeClip Parse(string json, string name = "clip")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString()!;
            float last = 0;
            var curves = new List<KeyframeCurve>();
            if (root.TryGetProperty("curves", out var list))
                foreach (var c in list.EnumerateArray())
                {
                    string property = c.GetProperty("property").GetString() ?? "";
                    if (!Properties.Contains(property))
                        throw new KeyframeClipException($"clip '{name}' animates '{property}'; known are {string.Join(", ", Properties)}");
                    string path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                    var keys = c.GetProperty("keys").EnumerateArray().Select(k => new Keyframe(Num(k, "time"), Num(k, "value"),
                        k.TryGetProperty("curve", out var cv) && cv.GetString() switch
                        {
                            "stepped" => true,
                            null or "linear" => false,
                            var other => throw new KeyframeClipException($"clip '{name}' has the curve '{other}'; use \"linear\" or \"stepped\""),
                        })).ToArray();
                    if (keys.Length == 0) continue;
                    for (int i = 0; i < keys.Length; i++)
                        if (keys[i].Time < 0 || (i > 0 && keys[i].Time < keys[i - 1].Time))
                            throw new KeyframeClipException($"clip '{name}', '{path}' {property}: key times must be 0 or more and in order");
                    last = Math.Max(last, keys[^1].Time);
                    curves.Add(new KeyframeCurve(path, property, keys));
                }
            var events = new List<KeyframeEvent>();
            if (root.TryGetProperty("events", out var evs))
                foreach (var e in evs.EnumerateArray())
                {
                    var ev = new KeyframeEvent(Num(e, "time"), e.GetProperty("function").GetString() ?? "",
                        e.TryGetProperty("int", out var i) ? i.GetInt32() : 0);
                    if (ev.Function.Length == 0) throw new KeyframeClipException($"clip '{name}' has an event without a function name");
                    last = Math.Max(last, ev.Time);
                    events.Add(ev);
                }
            float duration = root.TryGetProperty("duration", out var d) ? d.GetSingle() : last;
            bool loop = root.TryGetProperty("loop", out var l) && l.GetBoolean();
            return new KeyframeClip(name, duration, loop, curves, events);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new KeyframeClipException($"clip '{name}' could not be read: {ex.Message}", ex);
        }
    }

    private static float Num(JsonElement e, string name)
    {
        var v = e.GetProperty(name);
        return v.ValueKind == JsonValueKind.String ? float.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetSingle();
    }

    /// <summary>The name, duration and whether it loops, for logs.</summary>
    public override string ToString() => $"{Name} ({Duration:0.###} s{(Loop ? ", loops" : "")})";
}
