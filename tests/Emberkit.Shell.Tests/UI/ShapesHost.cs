using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Shell.Tests.UI;

/// <summary>A deterministic headless host with the UI toolkit and one overlay canvas of 800 x 600.</summary>
internal sealed class ShapesHost : IDisposable
{
    public ShapesHost()
    {
        Host = new GameHost { Time = { FixedFrameStep = 1.0 / 60 } };
        Host.Screen.Width = 800;
        Host.Screen.Height = 600;
        UI = UISystem.Install(Host);
        Canvas = UIFactory.CreateCanvas();
    }

    public GameHost Host { get; }
    public UISystem UI { get; }
    public Canvas Canvas { get; }

    /// <summary>A component on a new object under the canvas, its pivot at <paramref name="pivotAt"/> (from the canvas's lower-left).</summary>
    public T Add<T>(string name, Vector2 pivotAt, Vector2 size, Vector2? pivot = null) where T : Engine.Core.Component, new()
    {
        var c = UIFactory.Create<T>(name, Canvas.SceneObject);
        ((RectangleTransform)c.Transform).Place(Vector2.Zero, Vector2.Zero, pivotAt, size, pivot ?? new Vector2(0.5f, 0.5f));
        return c;
    }

    /// <summary>The screen point of a point in <paramref name="rect"/>'s local space.</summary>
    public static Vector2 Screen(RectangleTransform rect, Vector2 local)
    {
        var w = rect.ToWorldPoint(new Vector3(local, 0));
        return new Vector2(w.X, w.Y);
    }

    public DrawList Draw()
    {
        var list = new DrawList();
        Host.RequireService<IDrawListBuilder>().Build(Host, list);
        return list;
    }

    public void Dispose() => Host.Dispose();
}
