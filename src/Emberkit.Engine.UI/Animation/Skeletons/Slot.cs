using System.Numerics;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>A slot's current attachment and colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    /// <summary>The slot's setup: name, bone, colour, attachments.</summary>
    public SlotData Data { get; }
    /// <summary>The bone the slot's attachment moves with.</summary>
    public Bone Bone { get; }
    /// <summary>The attachment shown now; null when the slot is hidden.</summary>
    public AttachmentData? Attachment { get; private set; }
    /// <summary>The slot's tint, multiplied with the owner's colour when drawn.</summary>
    public Color Color { get; set; }

    /// <summary>Shows the named attachment of this slot (null hides it); false when the slot has no such attachment.</summary>
    public bool SetAttachment(string? name)
    {
        if (name is null) { Attachment = null; return true; }
        if (!Data.Attachments.TryGetValue(name, out var a)) return false;
        Attachment = a;
        return true;
    }

    /// <summary>Puts the setup colour and attachment back.</summary>
    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = null;
        SetAttachment(Data.Attachment);
    }

    /// <summary>
    /// The four corners of the current attachment in skeleton space (bottom-left, top-left, top-right,
    /// bottom-right); false when the slot shows nothing.
    /// </summary>
    public bool GetCorners(Span<Vector2> corners)
    {
        if (Attachment is not { } a) return false;
        float r = a.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float hw = a.Width * a.ScaleX / 2f, hh = a.Height * a.ScaleY / 2f;
        Span<Vector2> local = [new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh)];
        for (int i = 0; i < 4; i++)
        {
            var p = local[i];
            var inBone = new Vector2(a.X + p.X * cos - p.Y * sin, a.Y + p.X * sin + p.Y * cos);
            corners[i] = Bone.LocalToWorld(inBone);
        }
        return true;
    }

    /// <summary>The slot's name.</summary>
    public override string ToString() => Data.Name;
}
