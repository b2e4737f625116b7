/*
 * Gives the UI tests a GameHost whose every frame lasts 1/60 s, whatever the real time, with the
 * screen size set before the UI is installed; Draw builds a fresh draw list without stepping a
 * frame.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.UI;

/// <summary>A deterministic headless host with the UI installed and a screen of a chosen size.</summary>
internal sealed class UITestHost : IDisposable
{
    public UITestHost(int width = 1920, int height = 1080)
    {
        Host = new GameHost { Time = { FixedFrameStep = 1.0 / 60 } };
        Host.Screen.Width = width;
        Host.Screen.Height = height;
        UI = UISystem.Install(Host);
    }

    public GameHost Host { get; }
    public UISystem UI { get; }

    public DrawList Draw()
    {
        var list = new DrawList();
        Host.RequireService<IDrawListBuilder>().Build(Host, list);
        return list;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Compares the distance between the points, not each axis: being off by (0.03, 0.04) counts as
    /// 0.05.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
