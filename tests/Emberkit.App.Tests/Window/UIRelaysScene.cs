using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Input;
using Emberkit.Shell.UI.Scroll;

namespace Emberkit.App.Tests.Window;

/// <summary>
/// A 640 x 480 window (one canvas unit, one pixel, origin bottom-left) with a long-press button on the
/// left and a vertical list of items on the right whose drag callbacks are script functions. It prints
/// "ready" once drawn, then one line per thing it hears ("down Item1", "begin", "firstOut Item1",
/// "out", "end", "longpress", "release", "click"), and quits once it heard both "end" and "release".
/// </summary>
public static class UIRelaysScene
{
    public const string Mode = "ui-relays";
    public const string Title = "relays check";
    public const int Width = 640, Height = 480;

    /// <summary>The long-press button's centre and its delay in seconds.</summary>
    public static readonly Vector2 HoldCentre = new(120, 240);
    public const float HoldDelay = 0.3f;

    /// <summary>The list: a view of 200 x 300 with its lower-left corner here; items 200 x 60 every 70 from its top.</summary>
    public static readonly Vector2 ListCorner = new(360, 90);

    /// <summary>Screen centre of item <paramref name="i"/>.</summary>
    public static Vector2 ItemCentre(int i) => new(ListCorner.X + 100, ListCorner.Y + 300 - 40 - 70 * i);

    public static int Run()
    {
        using var host = new GameHost();
        bool ended = false, released = false;
        void Say(string line)
        {
            Console.WriteLine(line);
            ended |= line == "end";
            released |= line == "release";
            if (ended && released) host.Quit();
        }
        host.Log.Written += e =>
        {
            if (e.Level == Engine.Logging.LogLevel.Warning && e.Text.StartsWith("heard ", StringComparison.Ordinal)) Say(e.Text[6..]);
            else if (e.Level != Engine.Logging.LogLevel.Info) Console.WriteLine($"{e.LevelName}: {e.Text}");
        };
        UISystem.Install(host);
        var canvas = UIFactory.CreateCanvas("Canvas");
        new SceneObject("UIEventRouter").AttachComponent<UIEventRouter>();

        var hold = Box(canvas.SceneObject, "Hold", HoldCentre - new Vector2(60, 40), new(120, 80));
        hold.Color = Engine.Mathematics.Color.Red;
        var button = hold.AttachComponent<UILongPressButton>();
        button.longPressDelay = HoldDelay;
        button.onLongPress.Subscribe(() => Say("longpress"));
        button.onRelease.Subscribe(() => Say("release"));
        button.onClick.Subscribe(() => Say("click"));

        var view = Box(canvas.SceneObject, "List", ListCorner, new(200, 300));
        view.Color = Engine.Mathematics.Color.Blue;
        var list = view.AttachComponent<ScrollRectHelper>();
        list.Horizontal = false;
        var content = Box(view.SceneObject, "Content", Vector2.Zero, new(200, 600)).RectangleTransform;
        content.Place(new(0, 1), new(0, 1), Vector2.Zero, new(200, 600), new(0, 1));
        list.Content = content;
        for (int i = 0; i < 8; i++)
        {
            var item = Box(content.SceneObject, "Item" + i, Vector2.Zero, new(200, 60));
            item.Color = Engine.Mathematics.Color.Green;
            item.RectangleTransform.Place(new(0, 1), new(0, 1), new(100, -40 - 70 * i), new(200, 60), new(0.5f, 0.5f));
            item.AttachComponent<PressReport>();
        }

        ScriptBindingCatalog.Include(typeof(ScrollRectHelper).Assembly);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = host.Log });
        vm.SetGlobal("list", list);
        vm.DoString("""
            list.onDragBegin = function() Log.Warning('heard begin') end
            list.onFirstOut = function(name) Log.Warning('heard firstOut ' .. name) end
            list.onDragOut = function() Log.Warning('heard out') end
            list.onDragEnd = function() Log.Warning('heard end') end
            """, "list.lua");

        host.AddFrameHook("ready", () => { if (host.Time.FrameCount == 2) Console.WriteLine("ready"); });
        return DesktopRunner.Run(host, new DesktopOptions { Title = Title, Width = Width, Height = Height, Resizable = false, Seconds = 60 });
    }

    private static Image Box(SceneObject parent, string name, Vector2 corner, Vector2 size)
    {
        var image = UIFactory.Create<Image>(name, parent);
        image.RectangleTransform.PlaceFromBottomLeft(corner.X, corner.Y, size.X, size.Y);
        return image;
    }

    internal sealed class PressReport : Behaviour, IPointerDownReceiver
    {
        public void OnPointerDown(PointerData eventData) => Console.WriteLine($"down {SceneObject.Name}");
    }
}
