using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Animation.Keyframes;

/// <summary>
/// Plays keyframe clips on its object and the objects below it. Each frame (in its update) the clip time
/// advances by the scaled frame time times <see cref="Speed"/> (unscaled time when
/// <see cref="UseUnscaledTime"/>), the events passed are raised, then the keyed values are written.
/// An event calls the method of its name on every component of the animator's object that has one
/// taking an int (or nothing), in component order. A clip that does not loop stops on its last pose and
/// raises <see cref="Finished"/>. Rotation keys replace only the animated axes of the Euler angles the
/// object had when the clip started.
/// </summary>
public sealed class KeyframeAnimator : Behaviour
{
    private readonly Dictionary<string, KeyframeClip> _clips = new(StringComparer.Ordinal);
    private readonly List<Binding> _bindings = new();
    private bool _fresh;

    /// <summary>An animator with no clips and speed 1, on no object yet; an object makes its own with <see cref="SceneObject.AttachComponent(Type)"/>.</summary>
    public KeyframeAnimator() { }

    /// <summary>The clips this animator can play, by clip name.</summary>
    public IReadOnlyDictionary<string, KeyframeClip> Clips => _clips;

    /// <summary>Clip played when the animator starts with nothing playing.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>Playback speed; default 1.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When true the clip advances with unscaled frame time, so it keeps playing while the game's time scale is 0; default false.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The clip last started with <see cref="Play"/>; null before the first. It stays set after the clip stops or finishes.</summary>
    public KeyframeClip? CurrentClip { get; private set; }

    /// <summary>Seconds into the current clip, counting every pass of a looping one.</summary>
    public double Time { get; private set; }

    /// <summary>True while the current clip advances; false after <see cref="Stop"/>, <see cref="Pause"/> or the end of a clip that does not loop.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Raised when a clip that does not loop reaches its end.</summary>
    public event Action<KeyframeAnimator, KeyframeClip>? Finished;

    /// <summary>Adds a clip, replacing one of the same name; returns this animator so calls can be chained.</summary>
    /// <exception cref="ArgumentNullException">When <paramref name="clip"/> is null.</exception>
    public KeyframeAnimator AddClip(KeyframeClip clip)
    {
        _clips[clip.Name] = clip ?? throw new ArgumentNullException(nameof(clip));
        return this;
    }

    /// <summary>Starts the named clip from <paramref name="startTime"/>; false (with a warning) when there is none.</summary>
    public bool Play(string name, double startTime = 0)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Host.Log.Warning($"animator on '{Name}' has no clip named '{name}'");
            return false;
        }
        CurrentClip = clip;
        Bind(clip);
        Time = Math.Max(0, startTime);
        _fresh = Time == 0;
        IsPlaying = true;
        Sample();
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Holds the current clip at its time and pose; <see cref="Resume"/> goes on from there.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Goes on playing the current clip from its time; does nothing when no clip was ever started.</summary>
    public void Resume()
    {
        if (CurrentClip is not null) IsPlaying = true;
    }

    /// <summary>Plays <see cref="DefaultClip"/> when no clip was started before.</summary>
    protected override void Start()
    {
        if (CurrentClip is null && DefaultClip is { } name) Play(name);
    }

    /// <summary>Advances the current clip, raises the events passed and writes the keyed values.</summary>
    protected override void Update()
    {
        if (!IsPlaying || CurrentClip is not { } clip) return;
        double delta = (UseUnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime) * Speed;
        double from = _fresh ? double.NegativeInfinity : Time;
        _fresh = false;
        double to = Time + Math.Max(0, delta);
        bool ends = !clip.Loop && to >= clip.Duration;
        if (ends) to = clip.Duration;
        Time = to;
        if (!RaiseEvents(clip, from, to)) return;
        Sample();
        if (ends)
        {
            IsPlaying = false;
            Finished?.Invoke(this, clip);
        }
    }

    /// <summary>Writes the current clip's values at the current time.</summary>
    public void Sample()
    {
        if (CurrentClip is not { } clip) return;
        float d = clip.Duration;
        float t = d <= 0 ? 0 : clip.Loop ? (float)(Time % d) : (float)Math.Min(Time, d);
        foreach (var b in _bindings) b.Apply(t);
    }

    private bool RaiseEvents(KeyframeClip clip, double from, double to)
    {
        // Indexed loops: a foreach through the list's interface would allocate an enumerator every frame.
        var events = clip.Events;
        if (events.Count == 0) return true;
        double d = clip.Duration;
        if (!clip.Loop || d <= 0)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time > from && events[i].Time <= to && !Raise(clip, events[i])) return false;
            return true;
        }
        long first = double.IsNegativeInfinity(from) ? 0 : (long)Math.Floor(from / d);
        long last = Math.Min((long)Math.Floor(to / d), first + 10_000);
        for (long k = first; k <= last; k++)
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double at = k * d + e.Time;
                if (at > from && at <= to && !Raise(clip, e)) return false;
            }
        return true;
    }

    /// <summary>Calls the event's method on the object's components; false when a receiver changed the clip.</summary>
    private bool Raise(KeyframeClip clip, KeyframeEvent e)
    {
        bool received = false;
        foreach (var component in SceneObject.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            if (ComponentCatalog.For(component.GetType()) is not { } type) continue;
            var members = type.Members;
            Action? call = members.NumberMethods.TryGetValue(e.Function, out var withInt) ? () => withInt(component, e.Int)
                : members.PlainMethods.TryGetValue(e.Function, out var plain) ? () => plain(component) : null;
            if (call is null) continue;
            received = true;
            try { call(); }
            catch (Exception ex) { Host.Log.Exception(ex, $"in animation event {e.Function} of clip '{clip.Name}'"); }
        }
        if (!received) Host.Log.Warning($"animation event {e.Function} of clip '{clip.Name}' has no receiver on '{Name}'");
        return IsPlaying && ReferenceEquals(CurrentClip, clip);
    }

    private void Bind(KeyframeClip clip)
    {
        _bindings.Clear();
        foreach (var group in clip.Curves.GroupBy(c => c.Path))
        {
            var target = group.Key.Length == 0 ? SceneObject : SceneObject.Find(group.Key);
            if (target is null)
            {
                Host.Log.Warning($"clip '{clip.Name}' animates '{group.Key}', which is not below '{Name}'");
                continue;
            }
            var binding = new Binding(target, target.Transform.LocalRotationDegrees);
            foreach (var curve in group)
            {
                if (curve.Property.StartsWith("color.", StringComparison.Ordinal) && binding.ColorOwner is null)
                    binding.ColorOwner = FindComponent(target, "Color", typeof(Color), out binding.ColorProperty);
                if (curve.Property == "alpha" && binding.AlphaOwner is null)
                    binding.AlphaOwner = FindComponent(target, "Alpha", typeof(float), out binding.AlphaProperty);
                if ((curve.Property.StartsWith("color.", StringComparison.Ordinal) && binding.ColorOwner is null)
                    || (curve.Property == "alpha" && binding.AlphaOwner is null))
                {
                    Host.Log.Warning($"clip '{clip.Name}' animates {curve.Property} of '{target.Name}', which has no component with it");
                    continue;
                }
                binding.Curves.Add(curve);
            }
            _bindings.Add(binding);
        }
    }

    /// <summary>The first component (not the transform) with a public read-write member of that name and type.</summary>
    private static Component? FindComponent(SceneObject o, string name, Type type, out ComponentField? property)
    {
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed || c is Transform) continue;
            var p = ComponentCatalog.For(c.GetType())?.Members.Fields.FirstOrDefault(f => f.Name == name && f.Type == type);
            if (p is null) continue;
            property = p;
            return c;
        }
        property = null;
        return null;
    }

    private sealed class Binding(SceneObject target, Vector3 baseEuler)
    {
        public readonly List<KeyframeCurve> Curves = new();
        public Component? ColorOwner, AlphaOwner;
        public ComponentField? ColorProperty, AlphaProperty;

        public void Apply(float t)
        {
            if (target.IsDestroyed) return;
            var tr = target.Transform;
            Vector3 position = tr.LocalPosition, euler = baseEuler, scale = tr.LocalScale;
            Color color = ColorOwner is not null ? (Color)ColorProperty!.Get(ColorOwner)! : default;
            bool moved = false, turned = false, scaled = false, coloured = false;
            foreach (var curve in Curves)
            {
                float v = curve.ValueAt(t);
                switch (curve.Property)
                {
                    case "position.x": position.X = v; moved = true; break;
                    case "position.y": position.Y = v; moved = true; break;
                    case "position.z": position.Z = v; moved = true; break;
                    case "rotation.x": euler.X = v; turned = true; break;
                    case "rotation.y": euler.Y = v; turned = true; break;
                    case "rotation.z": euler.Z = v; turned = true; break;
                    case "scale.x": scale.X = v; scaled = true; break;
                    case "scale.y": scale.Y = v; scaled = true; break;
                    case "scale.z": scale.Z = v; scaled = true; break;
                    case "color.r": color = color with { R = v }; coloured = true; break;
                    case "color.g": color = color with { G = v }; coloured = true; break;
                    case "color.b": color = color with { B = v }; coloured = true; break;
                    case "color.a": color = color with { A = v }; coloured = true; break;
                    case "alpha": AlphaProperty!.Set(AlphaOwner!, v); break;
                }
            }
            if (moved) tr.LocalPosition = position;
            if (turned) tr.LocalRotationDegrees = euler;
            if (scaled) tr.LocalScale = scale;
            if (coloured) ColorProperty!.Set(ColorOwner!, color);
        }
    }
}
