/*
 * Unset fields hold the zero values, Wrap and Truncate.
 */
namespace Emberkit.Engine.UI;

public enum HorizontalOverflowMode { Wrap = 0, Overflow = 1 }

public enum VerticalOverflowMode { Truncate = 0, Overflow = 1 }
