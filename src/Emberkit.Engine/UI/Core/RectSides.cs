/*
 * Edge and axis choices for placing rectangles; RectAxis values serve as axis indices, 0 for X.
 */
namespace Emberkit.Engine.UI;

public enum RectEdge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

public enum RectAxis { Horizontal = 0, Vertical = 1 }
