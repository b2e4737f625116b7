/*
 * Passes the scene-related options to the shell and rethrows its configuration errors as
 * StartupException, the type AppRunner catches around this call to print the message and return
 * exit code 1.
 */
using Emberkit.Engine.Core;
using Emberkit.Shell.Framework;

namespace Emberkit.App;

/// <summary>Builds the first scene of the run.</summary>
internal static class StartScene
{
    public static void Build(GameHost host, AppOptions options)
    {
        try
        {
            ShellStartup.BuildStartScene(host, new ShellOptions
            {
                SettingsFile = options.SettingsFile,
                BuildDataFile = options.BuildDataFile,
                TraceMessages = options.TraceMessages,
            });
        }
        catch (ShellConfigurationException ex)
        {
            throw new StartupException(ex.Message, ex);
        }
    }
}
