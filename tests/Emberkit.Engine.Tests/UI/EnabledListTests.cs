/*
 * Checks how a host picks one winner among several enabled components. The first test enables and
 * disables two routers and reads UIEventRouter.CurrentOf after each change; the second sets up
 * four cameras and removes the winner step by step through Camera.FindMain. Both start from a
 * fresh UITestHost, and the objects are given no host explicitly, so the host must exist before
 * them.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;

namespace Emberkit.Engine.Tests.UI;

/// <summary>What the host's lists of enabled routers and cameras pick as the current router and the main camera.</summary>
public class EnabledListTests
{
    [Fact]
    public void The_router_enabled_last_is_current_and_the_one_before_comes_back_when_it_goes()
    {
        using var t = new UITestHost();
        Assert.Null(UIEventRouter.CurrentOf(t.Host));
        var first = new SceneObject("First").AttachComponent<UIEventRouter>();
        var second = new SceneObject("Second").AttachComponent<UIEventRouter>();
        Assert.Same(second, UIEventRouter.CurrentOf(t.Host));

        second.Enabled = false;
        Assert.Same(first, UIEventRouter.CurrentOf(t.Host));

        // Enabled again, a router is the latest one.
        second.Enabled = true;
        Assert.Same(second, UIEventRouter.CurrentOf(t.Host));
        // Turning the older router off and on moves it behind the other in enabling order, so
        // creation order does not decide.
        first.Enabled = false;
        first.Enabled = true;
        Assert.Same(first, UIEventRouter.CurrentOf(t.Host));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_tagged_one_of_least_depth_the_earlier_on_a_tie()
    {
        using var t = new UITestHost();
        Camera Add(string name, float depth, bool tagged)
        {
            var camera = new SceneObject(name) { Tag = tagged ? Camera.MainTag : "" }.AttachComponent<Camera>();
            camera.Depth = depth;
            return camera;
        }
        // The lowest depth of all, but without the main tag, so it must not win.
        Add("Plain", -5, tagged: false);
        var deep = Add("Deep", 3, tagged: true);
        var shallow = Add("Shallow", 1, tagged: true);
        var tie = Add("Tie", 1, tagged: true);
        Assert.Same(shallow, Camera.FindMain(t.Host));

        shallow.Enabled = false;
        Assert.Same(tie, Camera.FindMain(t.Host));
        // Deactivating the scene object takes its camera out just as disabling the component does.
        tie.SceneObject.SetActive(false);
        Assert.Same(deep, Camera.FindMain(t.Host));
    }
}
