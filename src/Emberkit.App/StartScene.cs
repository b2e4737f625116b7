using Emberkit.Engine.Core;

namespace Emberkit.App;

/// <summary>Builds the first scene of the run.</summary>
internal static class StartScene
{
    public static void Build(GameHost host, AppOptions options)
    {
        host.Scenes.CreateEmpty("Start");
        host.Log.Info("Emberkit started");
    }
}
