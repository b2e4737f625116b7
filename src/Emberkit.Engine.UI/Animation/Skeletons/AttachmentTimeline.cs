namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>A change of a slot's attachment at a time; a null name hides the slot.</summary>
public readonly record struct AttachmentKey(float Time, string? Attachment);

/// <summary>The attachment changes of one slot over an animation, by time.</summary>
/// <param name="SlotIndex">Index of the slot in the skeleton's draw order.</param>
/// <param name="Keys">The changes, sorted by time; before the first the slot shows its setup attachment.</param>
public sealed record AttachmentTimeline(int SlotIndex, AttachmentKey[] Keys);
