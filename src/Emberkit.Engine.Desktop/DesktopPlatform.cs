using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop.Platform;
using Emberkit.Engine.Desktop.Rendering;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;

namespace Emberkit.Engine.Desktop;

/// <summary>
/// Puts the window's renderer and services on a host (renderer, clipboard, screen capture, system
/// browser) and, when the window closes, replaces the window-bound ones with headless stand-ins. The
/// system browser stays: opening an address needs no window.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private readonly GameHost _host;
    private bool _installed;

    private DesktopPlatform(GameHost host)
    {
        _host = host;
        Renderer = new RaylibRenderer();
        Clipboard = new RaylibClipboard();
        ScreenCapture = new RaylibScreenCapture();
    }

    /// <summary>The renderer installed as the host's renderer.</summary>
    public RaylibRenderer Renderer { get; }
    /// <summary>The system clipboard installed as the host's clipboard service.</summary>
    public RaylibClipboard Clipboard { get; }
    /// <summary>The back-buffer reader installed as the host's screen capture service.</summary>
    public RaylibScreenCapture ScreenCapture { get; }

    /// <summary>Installs the desktop parts on <paramref name="host"/>; the window must be open.</summary>
    public static DesktopPlatform Install(GameHost host)
    {
        var platform = new DesktopPlatform(host);
        host.Renderer = platform.Renderer;
        host.SetService<IClipboard>(platform.Clipboard);
        host.SetService<IScreenCapture>(platform.ScreenCapture);
        if (host.GetService<ISystemBrowser>() is null) host.SetService<ISystemBrowser>(new SystemBrowser(host.Log));
        platform._installed = true;
        return platform;
    }

    /// <summary>Frees GPU copies and leaves headless stand-ins, so the host stays usable without the window.</summary>
    public void Dispose()
    {
        if (!_installed) return;
        _installed = false;
        var memory = new MemoryClipboard();
        if (Clipboard.GetText() is { } text) memory.SetText(text);
        if (ReferenceEquals(_host.Renderer, Renderer)) _host.Renderer = NullRenderer.Instance;
        if (ReferenceEquals(_host.GetService<IClipboard>(), Clipboard)) _host.SetService<IClipboard>(memory);
        if (ReferenceEquals(_host.GetService<IScreenCapture>(), ScreenCapture))
            _host.SetService<IScreenCapture>(new BlankScreenCapture(_host.Screen));
        Renderer.Dispose();
    }
}
