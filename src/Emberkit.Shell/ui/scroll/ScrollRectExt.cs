using System.Numerics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Scroll;

/// <summary>Scroll-view operations for scripts.</summary>
[ScriptClass(Extends = typeof(ScrollRect))]
public static class ScrollRectExt
{
    /// <summary>
    /// Calls <paramref name="func"/> with the normalised scroll position (each axis 0 to 1) whenever the view
    /// scrolls. Listeners add up; the scroll view releases them when it is destroyed.
    /// </summary>
    public static void OnValueChange(this ScrollRect scroll, ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        ArgumentNullException.ThrowIfNull(func);
        scroll.OnValueChanged.Subscribe(new ScrollListener(func).Invoke);
    }

    private sealed class ScrollListener(ScriptFunction function) : Emberkit.Engine.Core.IOwnedCallback
    {
        public void Invoke(Vector2 position)
        {
            if (ScriptFunction.IsLive(function)) function.Call(position);
        }

        public void Release() => function.Release();
    }
}
