using System.Numerics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Shell.UI;

/// <summary>
/// The material of a guide mask: draws the image as a cover with up to two holes of each shape
/// (GLSL in CutOutMask.frag, compiled by the window's renderer). Its property names are the ones a
/// <see cref="PartAreaClickFliter"/> and the game's scripts write.
/// </summary>
public static class CutOutMaskMaterial
{
    /// <summary>The mask shader's name in a host's shader library.</summary>
    public const string ShaderName = "Emberkit/CutOutMask";

    /// <summary>Holes of each shape the material can draw.</summary>
    public const int Slots = 2;

    /// <summary>The mask rectangle in local units (x min, y min, width, height).</summary>
    public const string MaskRect = "_MaskRect";

    /// <summary>The image's texture coordinates at the rectangle's lower-left and upper-right corners.</summary>
    public const string MaskUV = "_MaskUV";

    /// <summary>
    /// The six hole switches (1 draws the hole, 0 hides it): rectangles, circles and ellipses, holes 1 and 2 each.
    /// </summary>
    public static readonly string[] SwitchNames =
        ["_RectSwitch1", "_RectSwitch2", "_CycleSwitch1", "_CycleSwitch2", "_EllipseSwitch1", "_EllipseSwitch2"];

    private static readonly Lazy<string> Source = new(ReadSource);

    /// <summary>The mask shader of <paramref name="shaders"/>, registered there on first use.</summary>
    public static Shader ShaderIn(ShaderLibrary shaders) =>
        shaders.Find(ShaderName) is { FragmentSource: not null } known ? known : shaders.Register(new Shader(ShaderName, Source.Value));

    /// <summary>A new material of the mask shader of <paramref name="shaders"/> with every hole switched off.</summary>
    public static Material Create(ShaderLibrary shaders)
    {
        var material = new Material(ShaderIn(shaders)) { Name = "cut-out mask" };
        foreach (var name in SwitchNames) material.SetFloat(name, 0);
        material.SetVector(MaskUV, new Vector4(0, 0, 1, 1));
        return material;
    }

    /// <summary>The switch of rectangle hole <paramref name="slot"/> (1 or 2; any other number throws).</summary>
    public static string RectSwitch(int slot) => "_RectSwitch" + Slot(slot);

    /// <summary>The switch of circle hole <paramref name="slot"/> (1 or 2).</summary>
    public static string CycleSwitch(int slot) => "_CycleSwitch" + Slot(slot);

    /// <summary>The switch of ellipse hole <paramref name="slot"/> (1 or 2).</summary>
    public static string EllipseSwitch(int slot) => "_EllipseSwitch" + Slot(slot);

    /// <summary>
    /// The corners of rectangle hole <paramref name="slot"/>: (upper-left x, upper-left y, lower-right x,
    /// lower-right y) in the mask's local units.
    /// </summary>
    public static string RectPosition(int slot) => "_RectThollowOutPos" + Slot(slot);

    /// <summary>The circle hole <paramref name="slot"/>: (centre x, centre y, rim point x, rim point y).</summary>
    public static string CyclePosition(int slot) => "_CycleThollowOutPos" + Slot(slot);

    /// <summary>The ellipse hole <paramref name="slot"/>'s foci: (left x, left y, right x, right y).</summary>
    public static string EllipsePosition(int slot) => "_EllipseThollowOutPos" + Slot(slot);

    /// <summary>The ellipse hole <paramref name="slot"/>'s distance sum (its major axis), a float.</summary>
    public static string EllipseLength(int slot) => "_EllipseLength" + Slot(slot);

    private static string Slot(int slot) => slot is >= 1 and <= Slots
        ? slot == 1 ? "1" : "2"
        : throw new ArgumentOutOfRangeException(nameof(slot), slot, $"the cut-out mask draws holes 1 and {Slots} of each shape");

    private static string ReadSource()
    {
        using var stream = typeof(CutOutMaskMaterial).Assembly.GetManifestResourceStream("Emberkit.Shell.UI.CutOutMask.frag")
            ?? throw new InvalidOperationException("the cut-out mask shader is missing from the shell assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
