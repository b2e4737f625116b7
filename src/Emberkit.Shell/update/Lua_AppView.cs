using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Update;

/// <summary>The update progress view: the loading screen with its status line, progress bars and dialogs.</summary>
public class Lua_AppView : View
{
}
