using System.Text.Json;

namespace Emberkit.Engine.Video;

/// <summary>
/// A video as far as timing goes: length, frame rate and picture size. No picture or sound is decoded;
/// players of it show a blank placeholder, which is enough to time subtitles and cut-scene logic.
/// </summary>
public sealed class VideoClip
{
    /// <summary>A clip of <paramref name="duration"/> seconds; a width or height below 1 counts as 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the duration is negative or not a number, or the frame rate is not positive.</exception>
    public VideoClip(string name, double duration, double frameRate = 30, int width = 1280, int height = 720)
    {
        if (duration < 0 || double.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "a video cannot be shorter than nothing");
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), "the frame rate must be positive");
        Name = name;
        Duration = duration;
        FrameRate = frameRate;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>The name the clip is known by, usually its asset name.</summary>
    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration { get; }

    /// <summary>Frames per second; default 30.</summary>
    public double FrameRate { get; }
    /// <summary>Picture width in pixels; default 1280.</summary>
    public int Width { get; }
    /// <summary>Picture height in pixels; default 720.</summary>
    public int Height { get; }

    /// <summary>Number of frames: the duration times the frame rate, rounded up (a part frame counts).</summary>
    public long FrameCount => (long)Math.Ceiling(Duration * FrameRate - 1e-9);

    /// <summary>
    /// Reads a clip description: <c>{ "duration": 12.5, "frameRate": 30, "width": 1280, "height": 720 }</c>
    /// (only the duration is required).
    /// </summary>
    /// <exception cref="InvalidDataException">The description cannot be read.</exception>
    public static VideoClip ReadDescription(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            return new VideoClip(name, r.GetProperty("duration").GetDouble(),
                r.TryGetProperty("frameRate", out var f) ? f.GetDouble() : 30,
                r.TryGetProperty("width", out var w) ? w.GetInt32() : 1280,
                r.TryGetProperty("height", out var h) ? h.GetInt32() : 720);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"video description '{name}' could not be read: {ex.Message}", ex);
        }
    }

    /// <summary>The name, length and frame rate, for logs.</summary>
    public override string ToString() => $"{Name} ({Duration:0.###} s, {FrameRate:0.##} fps)";
}
