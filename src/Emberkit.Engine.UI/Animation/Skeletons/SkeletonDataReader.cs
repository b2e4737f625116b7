/*
 * Turns skeleton JSON text into a checked SkeletonData. Read parses the text and runs the section
 * readers in dependency order: slots look up bones, and animations look up bones, slots and
 * events, so those lists must exist first. Names are resolved here into list indexes or data
 * objects, which lets playback index arrays without searching. Str and Num read single members for
 * all sections and decide what a missing, null or oddly typed value becomes. State passes through
 * arguments and return values, and a section reader reports a broken rule by throwing, which
 * abandons the whole skeleton.
 */
using System.Globalization;
using System.Text.Json;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>Skeleton JSON that cannot be used (bad syntax, unknown bone, key out of order ...).</summary>
public sealed class SkeletonDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads the skeleton JSON format:
/// <code>
/// {
///   "name": "hero",
///   "bones": [ { "name": "root" },
///              { "name": "body", "parent": "root", "x": 0, "y": 40, "rotation": 0, "scaleX": 1, "scaleY": 1, "length": 50 } ],
///   "slots": [ { "name": "body", "bone": "body", "attachment": "body", "color": "#FFFFFFFF",
///                "attachments": { "body": { "image": "body", "x": 0, "y": 20, "rotation": 0, "width": 40, "height": 60 } } } ],
///   "events": { "step": { "int": 0, "float": 0, "string": "" } },
///   "animations": {
///     "walk": {
///       "duration": 1,
///       "bones": { "body": { "rotate":    [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 10, "curve": "stepped" } ],
///                            "translate": [ { "time": 0, "x": 0, "y": 0 } ],
///                            "scale":     [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "body": { "attachment": [ { "time": 0.5, "name": "body2" }, { "time": 0.9, "name": null } ] } },
///       "events": [ { "time": 0.25, "name": "step", "int": 1, "float": 0.5, "string": "left" } ]
///     }
///   }
/// }
/// </code>
/// Bones list parents before children. Slots draw in list order. An attachment's "image" defaults to its
/// name. Missing numbers take the setup defaults (0, scale 1). An animation's duration defaults to its
/// last key. Rotation keys blend linearly between the angles as written (0 to 350 turns 350 degrees).
/// </summary>
public static class SkeletonDataReader
{
    /// <summary>Reads skeleton JSON text (comments and trailing commas allowed); <paramref name="name"/> is used when the text has no "name" and in error messages.</summary>
    /// <exception cref="SkeletonDataException">When the text is not valid JSON, a value has the wrong type, or a bone, slot, event or key does not fit the format.</exception>
    public static SkeletonData Read(string json, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new SkeletonDataException($"skeleton '{name}' is not valid JSON: {ex.Message}", ex); }
        // Disposing the document ends the life of its elements, so the section readers must copy
        // out strings and numbers and finish their queries with ToArray before returning. A lazy
        // Select stored in the result would read a disposed document.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SkeletonDataException($"skeleton '{name}' must be a JSON object");
            // From here on, errors carry the file's own name where it has one; the two checks
            // above can only use the caller's.
            name = Str(root, "name") ?? name;
            // The section readers throw without knowing the skeleton's name, and the first catch
            // puts it in front. JsonElement throws InvalidOperationException when, say, an object
            // is enumerated as an array, so the readers can enumerate without testing the kind
            // first and leave the second catch to report it.
            try
            {
                var bones = ReadBones(root);
                var slots = ReadSlots(root, bones);
                var events = ReadEvents(root);
                var animations = ReadAnimations(root, bones, slots, events);
                return new SkeletonData(name, bones, slots, events, animations);
            }
            catch (SkeletonDataException ex) { throw new SkeletonDataException($"skeleton '{name}': {ex.Message}"); }
            catch (InvalidOperationException ex) { throw new SkeletonDataException($"skeleton '{name}': a value has the wrong type ({ex.Message})", ex); }
        }
    }

    /// <summary>
    /// A bone's index is its position in the returned list, and the Skeleton constructor relies on
    /// that when it fetches Bones[Parent.Index] while still filling the array. Looking for the
    /// parent only among bones already added guarantees it exists by then, and also rules out
    /// cycles and a bone being its own parent.
    /// </summary>
    private static List<BoneData> ReadBones(JsonElement root)
    {
        var bones = new List<BoneData>();
        // A missing list, a value that is not an array and an empty array all end here, so a
        // skeleton has at least one bone.
        if (!root.TryGetProperty("bones", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new SkeletonDataException("it has no bones");
        foreach (var b in list.EnumerateArray())
        {
            string boneName = Str(b, "name") ?? throw new SkeletonDataException($"bone {bones.Count} has no name");
            // Parents, slots and animations find bones by name and take the first match, so a
            // second bone of the same name could not be reached.
            if (bones.Any(x => x.Name == boneName)) throw new SkeletonDataException($"two bones are named '{boneName}'");
            BoneData? parent = null;
            if (Str(b, "parent") is { } parentName)
                parent = bones.FirstOrDefault(x => x.Name == parentName)
                         ?? throw new SkeletonDataException($"bone '{boneName}' names the parent '{parentName}', which is not listed before it");
            bones.Add(new BoneData(bones.Count, boneName, parent, Num(b, "x", 0), Num(b, "y", 0), Num(b, "rotation", 0),
                Num(b, "scaleX", 1), Num(b, "scaleY", 1), Num(b, "length", 0)));
        }
        return bones;
    }

    /// <summary>
    /// Slots are optional: without the member the list is empty. A slot's index is its place in the
    /// draw order and also what attachment timelines store to find it again.
    /// </summary>
    private static List<SlotData> ReadSlots(JsonElement root, List<BoneData> bones)
    {
        var slots = new List<SlotData>();
        if (!root.TryGetProperty("slots", out var list)) return slots;
        foreach (var s in list.EnumerateArray())
        {
            string slotName = Str(s, "name") ?? throw new SkeletonDataException($"slot {slots.Count} has no name");
            if (slots.Any(x => x.Name == slotName)) throw new SkeletonDataException($"two slots are named '{slotName}'");
            string boneName = Str(s, "bone") ?? throw new SkeletonDataException($"slot '{slotName}' has no bone");
            var bone = bones.FirstOrDefault(b => b.Name == boneName) ?? throw new SkeletonDataException($"slot '{slotName}' names the unknown bone '{boneName}'");
            var color = Color.White;
            // Without a colour the && stops before TryParseHtml can overwrite the variable, which
            // leaves white.
            if (Str(s, "color") is { } html && !Color.TryParseHtml(html, out color))
                throw new SkeletonDataException($"slot '{slotName}' has the colour '{html}', which is not #RRGGBB or #RRGGBBAA");
            var attachments = new Dictionary<string, AttachmentData>(StringComparer.Ordinal);
            if (s.TryGetProperty("attachments", out var map))
                foreach (var a in map.EnumerateObject())
                {
                    var v = a.Value;
                    // Assigning by key means a repeated attachment name keeps the last entry. A
                    // value that is not an object, such as null, is accepted too: it gets the
                    // image of its own name and size 0 x 0.
                    attachments[a.Name] = new AttachmentData(a.Name, Str(v, "image") ?? a.Name, Num(v, "x", 0), Num(v, "y", 0),
                        Num(v, "rotation", 0), Num(v, "scaleX", 1), Num(v, "scaleY", 1), Num(v, "width", 0), Num(v, "height", 0));
                }
            string? shown = Str(s, "attachment");
            if (shown is not null && !attachments.ContainsKey(shown))
                throw new SkeletonDataException($"slot '{slotName}' shows the unknown attachment '{shown}'");
            slots.Add(new SlotData(slots.Count, slotName, bone, color, shown, attachments));
        }
        return slots;
    }

    /// <summary>
    /// These values are the defaults for event keys that leave them out. "int" is read as a float
    /// and cut toward zero, so 2.7 becomes 2.
    /// </summary>
    private static Dictionary<string, EventData> ReadEvents(JsonElement root)
    {
        var events = new Dictionary<string, EventData>(StringComparer.Ordinal);
        if (!root.TryGetProperty("events", out var map)) return events;
        foreach (var e in map.EnumerateObject())
            events[e.Name] = new EventData(e.Name, (int)Num(e.Value, "int", 0), Num(e.Value, "float", 0), Str(e.Value, "string"));
        return events;
    }

    private static List<SkeletonAnimation> ReadAnimations(JsonElement root, List<BoneData> bones, List<SlotData> slots,
        Dictionary<string, EventData> events)
    {
        var animations = new List<SkeletonAnimation>();
        if (!root.TryGetProperty("animations", out var map)) return animations;
        foreach (var a in map.EnumerateObject())
        {
            string where = $"animation '{a.Name}'";
            // Latest key time seen in this animation, used when no duration is given; an animation
            // without keys ends up with 0.
            float last = 0;
            var boneTimelines = new List<BoneTimeline>();
            if (a.Value.TryGetProperty("bones", out var boneMap))
                foreach (var b in boneMap.EnumerateObject())
                {
                    var bone = bones.FirstOrDefault(x => x.Name == b.Name) ?? throw new SkeletonDataException($"{where} keys the unknown bone '{b.Name}'");
                    foreach (var p in b.Value.EnumerateObject())
                    {
                        var property = p.Name switch
                        {
                            "rotate" => BoneProperty.Rotate,
                            "translate" => BoneProperty.Translate,
                            "scale" => BoneProperty.Scale,
                            _ => throw new SkeletonDataException($"{where} keys '{p.Name}' of bone '{b.Name}'; only rotate, translate and scale can be keyed"),
                        };
                        // Neutral value for a missing x or y: Apply adds translations but
                        // multiplies scales. A scale key with only "x": 2 becomes (2, 1) and
                        // leaves the vertical scale alone.
                        float dx = property == BoneProperty.Scale ? 1 : 0;
                        // A rotation keeps its angle in X and 0 in Y, because Apply reads only X
                        // for it.
                        var keys = p.Value.EnumerateArray().Select(k => new BoneKey(Num(k, "time", 0),
                            property == BoneProperty.Rotate ? Num(k, "angle", 0) : Num(k, "x", dx),
                            property == BoneProperty.Rotate ? 0 : Num(k, "y", dx), Curve(k, where))).ToArray();
                        CheckOrder(keys.Select(k => k.Time), $"{where}, bone '{b.Name}' {p.Name}");
                        // ValueAt reads keys[0] unconditionally, so an empty timeline must not get
                        // through; the bone simply stays unkeyed.
                        if (keys.Length == 0) continue;
                        last = Math.Max(last, keys[^1].Time);
                        boneTimelines.Add(new BoneTimeline(bone.Index, property, keys));
                    }
                }
            var attachmentTimelines = new List<AttachmentTimeline>();
            if (a.Value.TryGetProperty("slots", out var slotMap))
                foreach (var s in slotMap.EnumerateObject())
                {
                    var slot = slots.FirstOrDefault(x => x.Name == s.Name) ?? throw new SkeletonDataException($"{where} keys the unknown slot '{s.Name}'");
                    if (!s.Value.TryGetProperty("attachment", out var list)) continue;
                    // A key with a null or missing name hides the slot's picture from that time
                    // on.
                    var keys = list.EnumerateArray().Select(k => new AttachmentKey(Num(k, "time", 0), Str(k, "name"))).ToArray();
                    foreach (var k in keys)
                        if (k.Attachment is not null && !slot.Attachments.ContainsKey(k.Attachment))
                            throw new SkeletonDataException($"{where} shows the unknown attachment '{k.Attachment}' in slot '{s.Name}'");
                    CheckOrder(keys.Select(k => k.Time), $"{where}, slot '{s.Name}'");
                    // Apply would answer an empty timeline by setting the setup attachment,
                    // overriding what the slot shows, so none is stored.
                    if (keys.Length == 0) continue;
                    last = Math.Max(last, keys[^1].Time);
                    attachmentTimelines.Add(new AttachmentTimeline(slot.Index, keys));
                }
            var eventKeys = new List<EventKey>();
            if (a.Value.TryGetProperty("events", out var eventList))
                foreach (var e in eventList.EnumerateArray())
                {
                    string eventName = Str(e, "name") ?? throw new SkeletonDataException($"{where} has an event without a name");
                    var data = events.GetValueOrDefault(eventName) ?? throw new SkeletonDataException($"{where} fires the undeclared event '{eventName}'");
                    // Testing for the member keeps an explicit null apart from a missing one:
                    // "string": null clears the text, while leaving it out takes the declared
                    // default.
                    eventKeys.Add(new EventKey(Num(e, "time", 0), data, e.TryGetProperty("int", out _) ? (int)Num(e, "int", 0) : data.Int,
                        Num(e, "float", data.Float), e.TryGetProperty("string", out _) ? Str(e, "string") : data.String));
                }
            // Unlike other keys, events may be listed in any order. OrderBy is stable, so events
            // at the same time keep their file order.
            var sortedEvents = eventKeys.OrderBy(e => e.Time).ToArray();
            if (sortedEvents.Length > 0) last = Math.Max(last, sortedEvents[^1].Time);
            // A written duration wins over the keys: with the last key at 0.5, "duration": 1 holds
            // the final values for another half second, and no duration gives 0.5. Zero is
            // allowed.
            float duration = a.Value.TryGetProperty("duration", out _) ? Num(a.Value, "duration", last) : last;
            if (duration < 0) throw new SkeletonDataException($"{where} has a negative duration");
            animations.Add(new SkeletonAnimation(a.Name, duration, boneTimelines.ToArray(), attachmentTimelines.ToArray(), sortedEvents));
        }
        return animations;
    }

    /// <summary>
    /// The match is case-sensitive, and an unknown curve is refused so that a misspelt "stepped"
    /// does not quietly blend.
    /// </summary>
    private static bool Curve(JsonElement key, string where) => Str(key, "curve") switch
    {
        null or "linear" => false,
        "stepped" => true,
        var other => throw new SkeletonDataException($"{where} has the curve '{other}'; use \"linear\" or \"stepped\""),
    };

    /// <summary>
    /// Equal times pass, which allows a jump: with keys at 0, 0.5, 0.5 and 1, ValueAt blends toward
    /// the second key and switches to the third at 0.5. Times such as 0, 0.5, 0.4 throw, since
    /// ValueAt scans forward and the duration takes the last key as the latest.
    /// </summary>
    private static void CheckOrder(IEnumerable<float> times, string where)
    {
        float previous = float.NegativeInfinity;
        foreach (var t in times)
        {
            if (t < 0 || t < previous) throw new SkeletonDataException($"{where}: key times must be 0 or more and in order");
            previous = t;
        }
    }

    /// <summary>
    /// Gives null for a missing member, a JSON null, or an element that is not an object, on which
    /// TryGetProperty itself would throw. Other kinds come back as their raw text, so "name": 12
    /// reads as "12".
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null
            ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()
            : null;

    /// <summary>
    /// Missing and null give the fallback, but a present value that is no number throws instead of
    /// being replaced by it.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        // Numbers written as text, such as "0.5", are accepted; the invariant culture keeps the
        // dot a decimal point whatever the machine's locale.
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        throw new SkeletonDataException($"'{name}' should be a number, not {v.GetRawText()}");
    }
}
