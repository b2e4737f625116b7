/*
 * Instantiates the loading panel template under a canvas and checks that the children and
 * components expected at fixed paths exist and start in the right state. Renaming or moving a
 * child in the template breaks these paths.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Common;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Common;

public sealed class LoadingPanelTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// The image resolver is registered before the template is instantiated, so that sprites named
    /// in the template can be resolved while the panel is built.
    /// </summary>
    private SceneObject Instantiate()
    {
        _shell.Host.SetService<ITemplateResourceResolver>(new BuiltInResourceResolver(_shell.Resources));
        var canvas = UIFactory.CreateCanvas("Canvas", new System.Numerics.Vector2(1920, 1080));
        return _shell.Resources.LoadAsset<SceneTemplate>("Lua_DataLoadPanel")!.Instantiate(canvas.SceneObject);
    }

    /// <summary>
    /// Find takes a slash-separated path from the panel and must reach children that start hidden,
    /// such as those under Tips.
    /// </summary>
    [Theory]
    [InlineData("DataDesc", typeof(Label))]
    [InlineData("bar", typeof(Slider))]
    [InlineData("bar/FakeFill", typeof(Image))]
    [InlineData("bar/FakeFill/BG/DownDesc", typeof(Label))]
    [InlineData("Tips", typeof(RectangleTransform))]
    [InlineData("Tips/BtnCancel", typeof(Button))]
    [InlineData("Tips/BtnSure", typeof(Button))]
    [InlineData("Tips/Content", typeof(Label))]
    public void Every_child_the_update_view_looks_up_is_there(string path, Type component)
    {
        var panel = Instantiate();
        var child = panel.Find(path);
        Assert.NotNull(child);
        Assert.NotNull(child!.FirstComponent(component));
    }

    [Fact]
    public void The_buttons_have_captions_the_bars_start_empty_and_dialog_and_download_bar_start_hidden()
    {
        var panel = Instantiate();
        // Tips starts inactive, so the search for captions has to include inactive objects or it
        // would find none.
        foreach (var button in new[] { "Tips/BtnCancel", "Tips/BtnSure" })
            Assert.NotNull(panel.Find(button)!.FirstComponentBelow<Label>(includeInactive: true));
        var bar = panel.Find("bar")!.FirstComponent<Slider>()!;
        Assert.Equal(0f, bar.Value);
        // The slider must drive this very transform; another object of the same shape would leave
        // the visible bar still.
        Assert.Same(panel.Find("bar/Fill Area/Fill")!.Transform, bar.FillRect);
        Assert.Equal(ImageMode.Filled, panel.Find("bar/FakeFill")!.FirstComponent<Image>()!.Type);
        Assert.False(panel.Find("Tips")!.IsSelfActive);
        Assert.False(panel.Find("bar/FakeFill")!.IsSelfActive);
        Assert.NotNull(panel.Find("Background")!.FirstComponent<Image>()!.Sprite);
    }
}
