namespace Emberkit.Engine.Animation;

/// <summary>A change of a slot's attachment at a time; a null name hides the slot.</summary>
public readonly record struct AttachmentKey(float Time, string? Attachment);

public sealed record AttachmentTimeline(int SlotIndex, AttachmentKey[] Keys);
