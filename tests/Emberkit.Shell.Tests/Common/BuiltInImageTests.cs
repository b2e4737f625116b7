/*
 * Resolves image names to sprites through BuiltInResourceResolver over the shell's resources,
 * checking size and border for real images and null for names that are missing, belong to
 * something else or climb out with "..".
 */
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Common;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Common;

public sealed class BuiltInImageTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("Images/EmberkitLogo", 720, 320, 0f)]
    [InlineData("Images/RoundedRect", 64, 64, 28f)]
    public void Templates_get_decoded_sprites_with_their_nine_slice_borders(string name, int width, int height, float border)
    {
        var resolver = new BuiltInResourceResolver(_shell.Resources);
        var sprite = Assert.IsType<Sprite>(resolver.Resolve(name, typeof(Sprite)));
        Assert.Equal((width, height, border), (sprite.Texture.Width, sprite.Texture.Height, sprite.Border.X));
        // A second lookup must return the same Sprite object, so an image is not decoded into a
        // new one per use.
        Assert.Same(sprite, resolver.Resolve(name, typeof(Sprite)));
    }

    [Theory]
    [InlineData("Images/NoSuchImage")]
    [InlineData("LuaGameSettingsCo")]
    [InlineData("../outside")]
    public void Names_that_are_not_built_in_images_resolve_to_nothing(string name) =>
        Assert.Null(new BuiltInResourceResolver(_shell.Resources).Resolve(name, typeof(Sprite)));
}
