using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.UI.Controls;

/// <summary>Tints of an interactive control's target graphic per state.</summary>
public struct StateColors
{
    /// <summary>The tints for the normal, highlighted (pointer over), pressed, selected and disabled states.</summary>
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    /// <summary>The factor every tint is multiplied by (1 by default), and the fade between tints in seconds (0.1 by default).</summary>
    public float ColorMultiplier, FadeDuration;

    /// <summary>White when normal, light grey when highlighted or selected, darker grey when pressed, half-transparent grey when disabled, fading in 0.1 s.</summary>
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
