using System.Text.Json;

namespace Emberkit.Engine.Video;

/// <summary>
/// A video as far as timing goes: length, frame rate and picture size. No picture or sound is decoded;
/// players of it show a blank placeholder, which is enough to time subtitles and cut-scene logic.
/// </summary>
public sealed class VideoClip
{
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

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration { get; }

    public double FrameRate { get; }
    public int Width { get; }
    public int Height { get; }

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

    public override string ToString() => $"{Name} ({Duration:0.###} s, {FrameRate:0.##} fps)";
}
