namespace Emberkit.Engine.Audio;

/// <summary>
/// The device used when no sound card opens (and headless): no output, but voices play, loop, stop and
/// report their time exactly as on a real device.
/// </summary>
public sealed class NullAudioDevice : AudioDeviceBase
{
    /// <summary><inheritdoc/></summary>
    public override string Name => "null";
    /// <summary>Always false: nothing reaches speakers.</summary>
    public override bool IsAudible => false;
}
