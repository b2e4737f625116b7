namespace Emberkit.Engine.UI;

/// <summary>Told when the rectangle of its object changes size or place in its parent.</summary>
public interface IRectChangeListener
{
    /// <summary>Called after the rectangle changed.</summary>
    void OnRectChanged();
}
