namespace Emberkit.Engine.Audio;

/// <summary>
/// A decoded sound: interleaved float samples (-1..1) at a sample rate with one or more channels.
/// <see cref="UnloadData"/> frees the samples; the clip then keeps its name and length but plays nothing.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;

    /// <summary>A clip over <paramref name="samples"/>, interleaved by channel, kept without a copy; a trailing part frame is ignored.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="channels"/> or <paramref name="sampleRate"/> is not positive.</exception>
    /// <exception cref="ArgumentNullException">When <paramref name="samples"/> is null.</exception>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
        _samples = samples;
    }

    /// <summary>The name the clip is known by, usually its file name without the extension.</summary>
    public string Name { get; set; }

    /// <summary>Samples per frame: 1 for mono, 2 for stereo.</summary>
    public int Channels { get; }

    /// <summary>Frames per second, in hertz.</summary>
    public int SampleRate { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;

    /// <summary>The samples, interleaved by channel; null once unloaded.</summary>
    public float[]? Samples => _samples;

    /// <summary>True until <see cref="UnloadData"/> frees the samples.</summary>
    public bool IsLoaded => _samples is not null;

    /// <summary>Devices keep their own copy of the clip here (opaque to everything else).</summary>
    internal object? DeviceCopy { get; set; }

    /// <summary>Raised once when the samples are freed, so devices stop its voices and drop their copy.</summary>
    internal event Action<AudioClip>? Unloading;

    /// <summary>Frees the samples and every device copy; players of this clip stop.</summary>
    public void UnloadData()
    {
        if (_samples is null) return;
        Unloading?.Invoke(this);
        Unloading = null;
        _samples = null;
        DeviceCopy = null;
    }

    /// <summary>A silent clip of the given length (placeholders, tests).</summary>
    public static AudioClip Silence(string name, double seconds, int sampleRate = 44100, int channels = 1) =>
        new(name, new float[Math.Max(0, (int)Math.Round(seconds * sampleRate)) * channels], channels, sampleRate);

    /// <summary>The name, length, channels and sample rate, for logs.</summary>
    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
