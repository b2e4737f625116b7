/*
 * Bundles the five state tints with a multiplier and a fade time; InteractiveControl.Refresh picks
 * one tint, multiplies it and fades to it.
 */
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.UI;

/// <summary>Tints of an interactive control's target graphic per state.</summary>
public struct StateColors
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    /// <summary>
    /// Built anew on each read. A plain default struct would have zero for every colour and the
    /// multiplier.
    /// </summary>
    public static StateColors Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        PressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        DisabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}
