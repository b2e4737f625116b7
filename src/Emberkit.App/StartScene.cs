using Emberkit.Engine.Core;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.App;

/// <summary>Builds the first scene of the run.</summary>
internal static class StartScene
{
    /// <summary>True in the app's Debug build, the one dotnet run starts: every such run shows script errors on the screen.</summary>
#if DEBUG
    public const bool DevelopmentBuild = true;
#else
    public const bool DevelopmentBuild = false;
#endif

    public static void Build(GameHost host, AppOptions options)
    {
        try
        {
            ShellStartup.BuildStartScene(host, new ShellOptions
            {
                SettingsFile = options.SettingsFile,
                BuildDataFile = options.BuildDataFile,
                LuaMemoryLimitMB = options.LuaMemoryLimitMB,
                TraceMessages = options.TraceMessages,
                ShowScriptErrors = options.ErrorScreen ?? (DevelopmentBuild ? true : null),
                SkipLogo = options.NoLogo,
                LiveReload = options.LiveReload,
            });
        }
        catch (ShellConfigurationException ex)
        {
            throw new StartupException(ex.Message, ex);
        }
    }
}
